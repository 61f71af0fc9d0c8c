using System.Numerics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets;

/// <summary>
/// Unit shapes for <see cref="MeshCombiner"/>: each fits a 1 × 1 × 1 box centred on the origin (domes and
/// cones stand on y = 0), so a part's size is its scale. Built once and shared; never changed.
/// </summary>
public static class Shapes
{
    public static readonly Mesh Box = MeshBuilder.Box(Vector3.One);
    public static readonly Mesh Cylinder = MeshBuilder.Cylinder(0.5f, 1f, 10);
    public static readonly Mesh Hex = MeshBuilder.Cylinder(0.5f, 1f, 6);
    public static readonly Mesh Disc = MeshBuilder.Cylinder(0.5f, 1f, 16);
    public static readonly Mesh Sphere = MeshBuilder.Sphere(0.5f, 10, 6);
    public static readonly Mesh SmallSphere = MeshBuilder.Sphere(0.5f, 6, 4);

    /// <summary>A coarse ball for joints, mostly hidden inside the limbs.</summary>
    public static readonly Mesh Knob = MeshBuilder.Sphere(0.5f, 6, 2);

    /// <summary>A flat square facing up, y = 0: paving and paint, two triangles.</summary>
    public static readonly Mesh Quad = MeshBuilder.Plane(1f, 1f);

    /// <summary>The four sides of a box without top or bottom: window bands round a tower.</summary>
    public static readonly Mesh Sleeve = OpenBox();
    public static readonly Mesh Cone = Lift(MeshBuilder.Frustum(0.5f, 0f, 1f, 8));
    public static readonly Mesh Dome = Lathe(DomeProfile(4), 10);
    public static readonly Mesh Wedge = MakeWedge();
    public static readonly Mesh Pyramid = TaperBox(0.02f, 0.02f);

    /// <summary>An open tube, y from 0 to 1: bands round skirts and towers.</summary>
    public static readonly Mesh Band = Lathe([new(0.5f, 0f), new(0.5f, 1f)], 12);

    /// <summary>A box whose top face is scaled by (<paramref name="topX"/>, <paramref name="topZ"/>), flat-shaded.</summary>
    public static Mesh TaperBox(float topX, float topZ)
    {
        Vector3[] b = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)];
        Vector3[] t = new Vector3[4];
        for (int i = 0; i < 4; i++) t[i] = new Vector3(b[i].X * topX, 0.5f, b[i].Z * topZ);
        var faces = new List<Vector3[]>
        {
            new[] { t[3], t[2], t[1], t[0] }, // top
            new[] { b[0], b[1], b[2], b[3] }, // bottom
        };
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            faces.Add([b[j], b[i], t[i], t[j]]);
        }
        return FromQuads(faces);
    }

    private static Mesh OpenBox()
    {
        Mesh box = TaperBox(1f, 1f);
        // The taper box's first two faces (eight corners, twelve indices) are its top and bottom.
        int[] sides = [.. box.Indices[12..].Select(i => i - 8)];
        return new Mesh(box.Positions[8..], box.Normals[8..], box.Uvs[8..], sides);
    }

    /// <summary>A gable roof: a triangular prism with its ridge along X at y = 0.5.</summary>
    private static Mesh MakeWedge()
    {
        Vector3 a = new(-0.5f, -0.5f, -0.5f), b = new(0.5f, -0.5f, -0.5f), c = new(0.5f, -0.5f, 0.5f), d = new(-0.5f, -0.5f, 0.5f);
        Vector3 r0 = new(-0.5f, 0.5f, 0f), r1 = new(0.5f, 0.5f, 0f);
        var quads = new List<Vector3[]>
        {
            new[] { a, b, c, d },
            new[] { d, c, r1, r0 },
            new[] { b, a, r0, r1 },
        };
        Mesh q = FromQuads(quads);
        var p = new List<Vector3>(q.Positions);
        var n = new List<Vector3>(q.Normals);
        var uv = new List<Vector2>(q.Uvs);
        var idx = new List<int>(q.Indices);
        AddTriangle(p, n, uv, idx, a, d, r0);
        AddTriangle(p, n, uv, idx, c, b, r1);
        return new Mesh([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>A surface of revolution about +Y from a profile of (radius, height) points, bottom to top.</summary>
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        int rows = profile.Length;
        for (int r = 0; r < rows; r++)
        {
            Vector2 prev = profile[Math.Max(r - 1, 0)], next = profile[Math.Min(r + 1, rows - 1)];
            Vector2 tangent = next - prev;
            // Outward normal of the profile: the tangent turned a quarter.
            var n2 = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                p.Add(new Vector3(sin * profile[r].X, profile[r].Y, cos * profile[r].X));
                n.Add(Vector3.Normalize(new Vector3(sin * n2.X, n2.Y, cos * n2.X)));
                uv.Add(new Vector2(s / (float)segments, r / (float)(rows - 1)));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, b = a + stride;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        return new Mesh([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>Profile of a half sphere of diameter 1 standing on y = 0.</summary>
    private static Vector2[] DomeProfile(int rings)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI / 2f * i / rings;
            profile[i] = new Vector2(MathF.Cos(phi) * 0.5f, MathF.Sin(phi) * 0.5f);
        }
        profile[rings].X = 0f;
        return profile;
    }

    private static Mesh FromQuads(List<Vector3[]> quads)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        foreach (Vector3[] q in quads)
        {
            Vector3 normal = Vector3.Normalize(Vector3.Cross(q[1] - q[0], q[2] - q[0]));
            int b = p.Count;
            p.AddRange(q);
            n.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh([.. p], [.. n], [.. uv], [.. idx]);
    }

    private static void AddTriangle(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> idx, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = p.Count;
        p.AddRange([a, b, c]);
        n.AddRange([normal, normal, normal]);
        uv.AddRange([new(0, 1), new(1, 1), new(0.5f, 0)]);
        idx.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>Moves a centred shape up so it stands on y = 0.</summary>
    private static Mesh Lift(Mesh m)
    {
        var p = new Vector3[m.VertexCount];
        for (int i = 0; i < p.Length; i++) p[i] = m.Positions[i] + new Vector3(0f, 0.5f, 0f);
        return new Mesh(p, m.Normals, m.Uvs, m.Indices, m.Colors);
    }
}
