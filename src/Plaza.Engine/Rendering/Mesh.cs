using System.Numerics;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Rendering;

/// <summary>Triangles in local space. Counter-clockwise winding seen from outside, +Y up, +Z forward.</summary>
public sealed class Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public Vector2[] Uvs { get; } = uvs;

    /// <summary>Optional per-vertex colours, multiplied with the material's colour.</summary>
    public Color[]? Colors { get; } = colors;

    public int[] Indices { get; } = indices;

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local bounds, for culling.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; } = ComputeBounds(positions);

    /// <summary>Bumped by <see cref="MarkChanged"/>, so the renderer uploads the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing the arrays' contents in place.</summary>
    public void MarkChanged()
    {
        Bounds = ComputeBounds(Positions);
        Version++;
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] ps)
    {
        if (ps.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = ps[0], max = ps[0];
        foreach (Vector3 p in ps)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
