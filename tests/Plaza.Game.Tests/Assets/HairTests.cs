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
            float scalp = HighestHit(head, from, Down), cover = HighestHit(hair, from, Down);
            Assert.True(scalp > float.NegativeInfinity, $"no head under z={z}");
            Assert.True(cover >= scalp + ClearOfScalp, $"{HairStyles.Of(gender)[style]}: scalp at {scalp:F3} above the hair at {cover:F3} (z={z:F3})");
        }
    }

    /// <summary>Looking the avatar in the eyes, the face is in front of any hair: no cap edge cuts across the eyes.</summary>
    [Theory]
    [MemberData(nameof(Styles))]
    public void No_style_covers_the_eyes(int gender, int style)
    {
        BodyShape s = BodyShape.Of(gender);
        Mesh head = BodyMeshes.Head(s, SkinTones.Tones[0], gender == 2), hair = HairStyles.Build(gender, style, s);
        float r = s.HeadRadius;
        // The band across the eyes, from temple to temple.
        for (float x = -0.6f * r; x <= 0.61f * r; x += 0.15f * r)
        for (float y = s.HeadCentre; y <= s.HeadCentre + 0.21f * r; y += 0.1f * r)
        {
            // Front view: the ray comes in along -Z, so "highest" is the largest z.
            var from = new Vector3(x, y, 3f * r);
            float face = HighestHit(head, from, Front), cover = HighestHit(hair, from, Front);
            Assert.True(face > float.NegativeInfinity, $"no face at x={x}");
            Assert.True(cover < face, $"{HairStyles.Of(gender)[style]}: hair at z={cover:F3} in front of the eye at z={face:F3} (x={x:F3}, y={y:F3})");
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

    /// <summary>Looking down: the ray's plane is XZ and its depth is Y.</summary>
    private static (Vector2 At, float Depth) Down(Vector3 p) => (new Vector2(p.X, p.Z), p.Y);

    /// <summary>Looking from the front: the ray's plane is XY and its depth is Z.</summary>
    private static (Vector2 At, float Depth) Front(Vector3 p) => (new Vector2(p.X, p.Y), p.Z);

    /// <summary>The nearest point, highest depth, where a ray from <paramref name="from"/> along the view's axis meets the mesh.</summary>
    private static float HighestHit(Mesh m, Vector3 from, Func<Vector3, (Vector2 At, float Depth)> view)
    {
        float best = float.NegativeInfinity;
        Vector2 p = view(from).At;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var (pa, a) = view(m.Positions[m.Indices[i]]);
            var (pb, b) = view(m.Positions[m.Indices[i + 1]]);
            var (pc, c) = view(m.Positions[m.Indices[i + 2]]);
            // Barycentric test of the ray's foot in the triangle's shadow on the view plane, then the depth there.
            float d = Cross(pb - pa, pc - pa);
            if (MathF.Abs(d) < 1e-12f) continue;
            float u = Cross(p - pa, pc - pa) / d, v = Cross(pb - pa, p - pa) / d;
            if (u < 0f || v < 0f || u + v > 1f) continue;
            best = MathF.Max(best, a + u * (b - a) + v * (c - a));
        }
        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
