/*
 * Checks generated meshes by their geometry rather than by lists of expected vertices. Triangles
 * are read from the index array three at a time, and their cross products show which way they
 * face. Summed over a closed mesh, signed tetrahedron volumes give its volume, which also exposes
 * reversed or missing faces.
 */
using System.Numerics;
using Plaza.Engine.Rendering;

namespace Plaza.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// The cone has a top radius of 0, the square lists its corners clockwise while the triangle
    /// and the L go counter-clockwise, and the L has an inward corner: an outline's direction must
    /// not turn the faces inside out.
    /// </summary>
    public static TheoryData<string, Mesh> Solids => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1f, 2f, 3f)) },
        { "sphere", MeshBuilder.Sphere(1f) },
        { "capsule", MeshBuilder.Capsule(0.5f, 1f) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f) },
        { "cone", MeshBuilder.Frustum(1f, 0f, 1f) },
        { "triangle prism", MeshBuilder.Extrude([new Vector2(-1f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1.5f)], 2f) },
        { "clockwise square", MeshBuilder.Extrude([new Vector2(-1f, -1f), new Vector2(-1f, 1f), new Vector2(1f, 1f), new Vector2(1f, -1f)], 1f) },
        { "concave L", MeshBuilder.Extrude([new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(2f, 1f), new Vector2(1f, 1f), new Vector2(1f, 2f), new Vector2(0f, 2f)], 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Triangles_wind_outward_and_close_the_solid(string name, Mesh mesh)
    {
        // The name only labels the case in the test results.
        _ = name;
        // The signed volume of a closed, outward-wound surface is positive and equals its real volume.
        float volume = 0f;
        int[] idx = mesh.Indices;
        Vector3[] p = mesh.Positions;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            // A sixth of the triple product is the signed volume of the tetrahedron from the
            // origin to this triangle; the parts outside the solid cancel out in the sum.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            Vector3 faceNormal = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no reliable direction to compare.
            if (faceNormal.LengthSquared() < 1e-10f) continue;
            // Each triangle's winding agrees with its vertices' normals.
            Vector3 n = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(faceNormal, n) > 0f, $"triangle {t / 3} winds against its normals");
        }
        // Only the sign is tested, since flat facets only approximate the volume of round shapes.
        Assert.True(volume > 0f);
    }

    [Fact]
    public void An_extruded_concave_shape_has_the_area_of_its_outline()
    {
        Mesh l = MeshBuilder.Extrude([new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(2f, 1f), new Vector2(1f, 1f), new Vector2(1f, 2f), new Vector2(0f, 2f)], 0.5f);
        float volume = 0f;
        for (int t = 0; t < l.Indices.Length; t += 3)
            volume += Vector3.Dot(l.Positions[l.Indices[t]], Vector3.Cross(l.Positions[l.Indices[t + 1]], l.Positions[l.Indices[t + 2]])) / 6f;
        // The L is a 2 by 1 bar with a 1 by 1 square on it, so its area is 3 and its volume at
        // depth 0.5 is 1.5.
        Assert.Equal(3f * 0.5f, volume, 3);
        // The outline keeps its x and y, while the depth is centred on z = 0.
        Assert.Equal((new Vector3(0f, 0f, -0.25f), new Vector3(2f, 2f, 0.25f)), l.Bounds);
    }

    [Fact]
    public void A_subdivided_plane_faces_up_over_a_grid()
    {
        Mesh plane = MeshBuilder.Plane(10f, 20f, 2f, 4);
        // 4 cells a side need 5 * 5 = 25 vertices and 4 * 4 * 2 = 32 triangles.
        Assert.Equal(25, plane.VertexCount);
        Assert.Equal(32, plane.TriangleCount);
        for (int t = 0; t < plane.Indices.Length; t += 3)
        {
            Vector3 a = plane.Positions[plane.Indices[t]], b = plane.Positions[plane.Indices[t + 1]], c = plane.Positions[plane.Indices[t + 2]];
            // The Y part of the cross product is positive when the winding faces up.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
        // The plane is centred on the origin, with the first size along x and the second along z.
        Assert.Equal((new Vector3(-5f, 0f, -10f), new Vector3(5f, 0f, 10f)), plane.Bounds);
    }
}
