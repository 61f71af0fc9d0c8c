/*
 * Computes vertex positions, normals, texture coordinates and triangle indices for basic solids
 * and hands them to a new Mesh. Each shape fills parallel buffers that must grow in step, because
 * one index addresses the same slot in all of them. Cylinder is a Frustum with equal radii and
 * Sphere is a Capsule with no straight part, so a change to either general shape reaches both.
 * Frustum closes its ends through Cap, while Extrude first fixes the outline's winding and then
 * relies on Triangulate for its caps. No state survives between calls.
 */
using System.Numerics;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Rendering;

/// <summary>
/// Procedural meshes, so the game's assets need no model files. Every shape is centred on its local origin
/// unless said otherwise; triangles wind counter-clockwise seen from outside (normal = (b − a) × (c − a)).
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size) => Box(size, null);

    /// <summary>A box; <paramref name="faceColors"/> may give six colours (+X, −X, +Y, −Y, +Z, −Z).</summary>
    public static Mesh Box(Vector3 size, Color[]? faceColors)
    {
        Vector3 h = size * 0.5f;
        var p = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var c = faceColors is null ? null : new List<Color>(24);
        var idx = new List<int>(36);
        // Each row is a face normal with two in-plane axes chosen so that U × V = N. Keep that
        // when editing a row, since the shared index pattern below gets its outward winding from
        // it.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        for (int f = 0; f < 6; f++)
        {
            (Vector3 normal, Vector3 u, Vector3 v) = faces[f];
            // The multiplication keeps only the half-size along the normal. For size (2, 4, 6), h
            // is (1, 2, 3), so the +X face is centred on (1, 0, 0) and its first corner is (1, −2,
            // 3).
            Vector3 centre = normal * h;
            Vector3 du = u * h, dv = v * h;
            int b = p.Count;
            // Corners go round the face from −U −V. Texture V is 1 at the −V edge and 0 at the +V
            // edge, so V runs downwards. Faces share no corners, because each needs its own
            // normal, colour and texture coordinates.
            p.Add(centre - du - dv); uv.Add(new Vector2(0, 1));
            p.Add(centre + du - dv); uv.Add(new Vector2(1, 1));
            p.Add(centre + du + dv); uv.Add(new Vector2(1, 0));
            p.Add(centre - du + dv); uv.Add(new Vector2(0, 0));
            for (int k = 0; k < 4; k++)
            {
                n.Add(normal);
                // A shorter array repeats: three colours are used as 0, 1, 2, 0, 1, 2 over the six
                // faces.
                c?.Add(faceColors![f % faceColors.Length]);
            }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh([.. p], [.. n], [.. uv], [.. idx], c?.ToArray());
    }

    /// <summary>
    /// A flat rectangle in the XZ plane facing +Y; texture coordinates repeat <paramref name="uvRepeat"/> times.
    /// <paramref name="segments"/> cuts it into a grid, so that per-vertex fog and light vary across a large ground.
    /// </summary>
    public static Mesh Plane(float width, float depth, float uvRepeat = 1f, int segments = 1)
    {
        segments = Math.Max(1, segments);
        // A row of n cells has n + 1 vertices. Two segments give 3 × 3 vertices, 8 triangles and
        // 24 indices.
        int side = segments + 1;
        var p = new Vector3[side * side];
        var n = new Vector3[p.Length];
        var uv = new Vector2[p.Length];
        for (int j = 0; j < side; j++)
        {
            for (int i = 0; i < side; i++)
            {
                float u = i / (float)segments, v = j / (float)segments;
                int k = j * side + i;
                p[k] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
                n[k] = Vector3.UnitY;
                uv[k] = new Vector2(u * uvRepeat, v * uvRepeat);
            }
        }
        var idx = new int[segments * segments * 6];
        int t = 0;
        for (int j = 0; j < segments; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                // a is the cell's corner at low X and low Z, and b is the one a row further along
                // +Z. In the middle of a 2 × 2 grid, a = 4 and b = 7 give triangles 4, 7, 8 and 4,
                // 8, 5, both facing +Y.
                int a = j * side + i, b = a + side;
                idx[t++] = a; idx[t++] = b; idx[t++] = b + 1;
                idx[t++] = a; idx[t++] = b + 1; idx[t++] = a + 1;
            }
        }
        return new Mesh(p, n, uv, idx);
    }

    /// <summary>An upright cylinder (axis +Y) with caps, from −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16) =>
        Frustum(radius, radius, height, segments);

    /// <summary>An upright cone frustum with caps; a top radius of 0 gives a cone.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // The upward part of the side normal for a horizontal part of length 1. Radii 1 and 0 over
        // height 2 give 0.5, and (1, 0.5) is perpendicular to the side's direction (1, −2). Equal
        // radii give 0, a level normal. The floor on height avoids a division by zero.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        // The loop runs one step past the last segment: the closing column repeats the first one's
        // position but has texture U 1 instead of 0, so the texture does not run backwards across
        // the last segment.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float cx = MathF.Sin(a), cz = MathF.Cos(a);
            Vector3 normal = Vector3.Normalize(new Vector3(cx, slope, cz));
            p.Add(new Vector3(cx * bottomRadius, -hy, cz * bottomRadius)); n.Add(normal); uv.Add(new Vector2(i / (float)segments, 1));
            p.Add(new Vector3(cx * topRadius, hy, cz * topRadius)); n.Add(normal); uv.Add(new Vector2(i / (float)segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // Vertices alternate bottom, top, so column i starts at 2i: b and b + 1 are its bottom
            // and top, b + 2 and b + 3 the next column's. At a cone's tip the second triangle has
            // no area.
            int b = i * 2;
            idx.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }
        Cap(p, n, uv, idx, bottomRadius, -hy, segments, down: true);
        // A cone ends in a point and needs no top cap.
        if (topRadius > 0f) Cap(p, n, uv, idx, topRadius, hy, segments, down: false);
        return new Mesh([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>
    /// Appends a disc as a fan around a centre vertex. It adds its own rim vertices because the
    /// side's have sloping or level normals, and it must get the same segment count as the side for
    /// the two rims to meet.
    /// </summary>
    private static void Cap(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> idx, float r, float y, int segments, bool down)
    {
        Vector3 normal = down ? -Vector3.UnitY : Vector3.UnitY;
        int centre = p.Count;
        p.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            p.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r)); n.Add(normal);
            uv.Add(new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            // The rim starts right after the centre vertex. Centre, a, b winds to face +Y; the
            // bottom cap swaps a and b to face −Y.
            int a = centre + 1 + i, b = centre + 2 + i;
            if (down) idx.AddRange([centre, b, a]);
            else idx.AddRange([centre, a, b]);
        }
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10) => Capsule(radius, 0f, segments, rings);

    /// <summary>An upright capsule: <paramref name="cylinderHeight"/> of straight side between two half-spheres.</summary>
    public static Mesh Capsule(float radius, float cylinderHeight, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        // An even count puts a ring exactly on the equator, at r = rings / 2, where the two halves
        // are split; 7 becomes 8.
        if (rings % 2 == 1) rings++;
        float half = cylinderHeight * 0.5f;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Two rows at the equator when there is a straight part, so the side is a real cylinder.
        int rows = rings + 1 + (cylinderHeight > 0f ? 1 : 0);
        int row = 0;
        for (int r = 0; r <= rings; r++)
        {
            // The equator ring is emitted twice when there is a straight part, first raised and
            // then lowered by half. With 10 rings that makes 12 rows, and the side lies between
            // rows 5 and 6.
            int copies = cylinderHeight > 0f && r == rings / 2 ? 2 : 1;
            for (int copy = 0; copy < copies; copy++, row++)
            {
                float phi = MathF.PI * r / rings; // 0 at the top
                float y = MathF.Cos(phi) * radius;
                float ring = MathF.Sin(phi) * radius;
                float offset = (r < rings / 2 || (r == rings / 2 && copy == 0 && cylinderHeight > 0f)) ? half : -half;
                // A zero or negative cylinder height gives a plain sphere.
                if (cylinderHeight <= 0f) offset = 0f;
                for (int s = 0; s <= segments; s++)
                {
                    float a = s * MathF.Tau / segments;
                    // The normal ignores the offset, so it points away from the centre of its own
                    // half-sphere, and is level on both equator rows.
                    var dir = new Vector3(MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(a) * MathF.Sin(phi));
                    p.Add(new Vector3(MathF.Sin(a) * ring, y + offset, MathF.Cos(a) * ring));
                    n.Add(dir);
                    // V advances equally per row, not by distance: with 12 rows the straight side
                    // takes 1/11 of the texture whatever its height.
                    uv.Add(new Vector2(s / (float)segments, row / (float)(rows - 1)));
                }
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // b lies directly below a in the next row. The same pattern serves the pole rows,
                // where one triangle of each pair collapses to practically no area.
                int a = r * stride + s, b = a + stride;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        return new Mesh([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>
    /// A flat shape extruded along Z: <paramref name="outline"/> is a simple polygon (convex or not, either winding)
    /// in the XY plane, and the solid runs from −depth/2 to +depth/2 with flat caps and sharp side edges.
    /// </summary>
    public static Mesh Extrude(ReadOnlySpan<Vector2> outline, float depth, Color? sideColor = null, Color? capColor = null)
    {
        if (outline.Length < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        Vector2[] pts = outline.ToArray();
        // Triangulate and the side normals both need counter-clockwise order. The reversal works
        // on the copy, so the caller's outline keeps its order.
        if (SignedArea(pts) < 0f) Array.Reverse(pts);
        int[] cap = Triangulate(pts);
        float hz = depth * 0.5f;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var c = new List<Color>();
        var idx = new List<int>();
        (Vector2 min, Vector2 max) = Bounds2(pts);
        // The floor avoids a division by zero when the outline has no width or no height.
        Vector2 span = Vector2.Max(max - min, new Vector2(1e-6f));
        // Caps take the side colour unless given their own; with only a cap colour, the sides are
        // white.
        Color sides = sideColor ?? Color.White, caps = capColor ?? sides;

        // Front cap at +Z faces +Z: the counter-clockwise outline already winds outward there.
        for (int face = 0; face < 2; face++)
        {
            bool front = face == 0;
            int b = p.Count;
            foreach (Vector2 q in pts)
            {
                p.Add(new Vector3(q, front ? hz : -hz));
                n.Add(front ? Vector3.UnitZ : -Vector3.UnitZ);
                uv.Add(new Vector2((q.X - min.X) / span.X, 1f - (q.Y - min.Y) / span.Y));
                c.Add(caps);
            }
            for (int t = 0; t < cap.Length; t += 3)
            {
                // Both caps reuse one triangulation, shifted by their first vertex. Swapping two
                // indices turns the back cap's triangles to face −Z.
                if (front) idx.AddRange([b + cap[t], b + cap[t + 1], b + cap[t + 2]]);
                else idx.AddRange([b + cap[t], b + cap[t + 2], b + cap[t + 1]]);
            }
        }

        // Texture U follows the distance walked round the outline: on a unit square, with
        // perimeter 4, the second edge runs from 0.25 to 0.5.
        float perimeter = 0f;
        for (int i = 0; i < pts.Length; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Length]);
        float along = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 a = pts[i], d = pts[(i + 1) % pts.Length];
            Vector2 edge = d - a;
            // Repeated points make an edge with no direction, which would normalise to NaN.
            if (edge.LengthSquared() < 1e-12f) continue;
            // Outward for a counter-clockwise outline: the edge turned clockwise.
            var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0f));
            float u0 = along / MathF.Max(perimeter, 1e-6f);
            along += edge.Length();
            float u1 = along / MathF.Max(perimeter, 1e-6f);
            int b = p.Count;
            // Each edge gets four vertices of its own, so neighbouring sides share no normals and
            // the corners stay sharp.
            p.Add(new Vector3(a, -hz)); uv.Add(new Vector2(u0, 1));
            p.Add(new Vector3(d, -hz)); uv.Add(new Vector2(u1, 1));
            p.Add(new Vector3(d, hz)); uv.Add(new Vector2(u1, 0));
            p.Add(new Vector3(a, hz)); uv.Add(new Vector2(u0, 0));
            for (int k = 0; k < 4; k++) { n.Add(normal); c.Add(sides); }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // Without either colour the mesh carries no colour array, and the white entries gathered
        // above are dropped.
        return new Mesh([.. p], [.. n], [.. uv], [.. idx], sideColor is null && capColor is null ? null : [.. c]);
    }

    /// <summary>Twice the signed area: positive for a counter-clockwise polygon.</summary>
    private static float SignedArea(Vector2[] pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            Vector2 p = pts[i], q = pts[(i + 1) % pts.Length];
            // Sums the cross products of successive points, wrapping to the first. The square
            // (0,0), (1,0), (1,1), (0,1) gives 0 + 1 + 1 + 0 = 2, twice its area.
            a += p.X * q.Y - q.X * p.Y;
        }
        return a;
    }

    /// <summary>
    /// Needs at least one point; Extrude has already required three.
    /// </summary>
    private static (Vector2, Vector2) Bounds2(Vector2[] pts)
    {
        Vector2 min = pts[0], max = pts[0];
        foreach (Vector2 q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        return (min, max);
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon into counter-clockwise triangles.</summary>
    private static int[] Triangulate(Vector2[] pts)
    {
        var remaining = new List<int>(Enumerable.Range(0, pts.Length));
        var tris = new List<int>((pts.Length - 2) * 3);
        // Each pass removes one vertex, so n − 3 passes reach the final triangle, well within this
        // limit.
        int guard = pts.Length * pts.Length;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                // Neighbours are looked up among the vertices still left, wrapping at both ends;
                // adding Count before subtracting 1 keeps the index from going negative.
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count], ib = remaining[i], ic = remaining[(i + 1) % remaining.Count];
                Vector2 a = pts[ia], b = pts[ib], cc = pts[ic];
                // An ear's tip must turn left; a reflex or straight corner is passed over.
                if (Cross(b - a, cc - b) <= 0f) continue;
                bool inside = false;
                foreach (int j in remaining)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, cc)) { inside = true; break; }
                }
                if (inside) continue;
                tris.AddRange([ia, ib, ic]);
                // Cutting off the tip leaves a smaller polygon in the same order. The scan then
                // restarts, as positions have shifted. A square first yields 3, 0, 1 and leaves 1,
                // 2, 3 as the last triangle.
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            // A degenerate outline (collinear points): drop a vertex rather than loop for ever.
            if (!clipped) remaining.RemoveAt(0);
        }
        if (remaining.Count == 3) tris.AddRange([remaining[0], remaining[1], remaining[2]]);
        return [.. tris];
    }

    /// <summary>
    /// Positive when b points counter-clockwise from a: (1, 0) and (0, 1) give 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Tests that p is on the left of, or on, all three edges, so the triangle must be
    /// counter-clockwise, which the ear test has ensured. A point on an edge counts as inside and
    /// blocks the ear.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
