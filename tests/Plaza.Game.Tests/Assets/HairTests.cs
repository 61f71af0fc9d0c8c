using System.Numerics;
using Plaza.Engine.Rendering;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;

namespace Plaza.Game.Tests.Assets;

public sealed class HairTests
{
    /// <summary>Closer than this the depth buffer lets the scalp flicker through the hair at a distance.</summary>
    private const float ClearOfScalp = 0.005f;

    public static TheoryData<int, int> Styles()
    {
        var data = new TheoryData<int, int>();
        foreach (int g in GameAssets.Genders)
            for (int s = 0; s < HairStyles.Of(g).Length; s++) data.Add(g, s);
        return data;
    }

    /// <summary>Looking straight down on the crown, along the parting, the hair is what one sees, not the scalp.</summary>
    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_style_covers_the_top_of_the_head(int gender, int style)
    {
        BodyShape s = BodyShape.Of(gender);
        Mesh head = BodyMeshes.Head(s, SkinTones.Tones[0], gender == 2), hair = HairStyles.Build(gender, style, s);
        float r = s.HeadRadius;
        foreach (float z in new[] { -0.6f * r, -0.3f * r, 0f, 0.3f * r })
        {
            var from = new Vector3(0f, s.HeadCentre + 3f * r, z);
            float scalp = HighestHit(head, from), cover = HighestHit(hair, from);
            Assert.True(scalp > float.NegativeInfinity, $"no head under z={z}");
            Assert.True(cover >= scalp + ClearOfScalp, $"{HairStyles.Of(gender)[style]}: scalp at {scalp:F3} above the hair at {cover:F3} (z={z:F3})");
        }
    }

    /// <summary>The renderer culls by winding, so a hair piece whose triangles turn away from their normals is invisible from outside.</summary>
    [Theory]
    [MemberData(nameof(Styles))]
    public void Hair_triangles_face_the_way_their_normals_point(int gender, int style)
    {
        Mesh hair = HairStyles.Build(gender, style, BodyShape.Of(gender));
        int backwards = 0;
        for (int i = 0; i < hair.Indices.Length; i += 3)
        {
            int a = hair.Indices[i], b = hair.Indices[i + 1], c = hair.Indices[i + 2];
            Vector3 face = Vector3.Cross(hair.Positions[b] - hair.Positions[a], hair.Positions[c] - hair.Positions[a]);
            if (face.LengthSquared() < 1e-14f) continue;
            if (Vector3.Dot(face, hair.Normals[a] + hair.Normals[b] + hair.Normals[c]) < 0f) backwards++;
        }
        Assert.Equal(0, backwards);
    }

    /// <summary>The highest point where a ray straight down from <paramref name="from"/> meets the mesh.</summary>
    private static float HighestHit(Mesh m, Vector3 from)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            // Barycentric test of the ray's foot in the triangle's XZ shadow, then the height there.
            Vector2 p = new(from.X, from.Z), pa = new(a.X, a.Z), pb = new(b.X, b.Z), pc = new(c.X, c.Z);
            float d = Cross(pb - pa, pc - pa);
            if (MathF.Abs(d) < 1e-12f) continue;
            float u = Cross(p - pa, pc - pa) / d, v = Cross(pb - pa, p - pa) / d;
            if (u < 0f || v < 0f || u + v > 1f) continue;
            best = MathF.Max(best, a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y));
        }
        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
