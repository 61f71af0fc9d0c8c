using System.Numerics;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets;

/// <summary>
/// Merges transformed, coloured copies of meshes into one vertex-coloured mesh, so a many-part prop
/// (a face, a city block) is one draw instead of dozens.
/// </summary>
public sealed class MeshCombiner
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public bool IsEmpty => positions.Count == 0;

    /// <summary>Adds a unit shape scaled to <paramref name="size"/>, turned by <paramref name="rotation"/>, centred at <paramref name="centre"/>.</summary>
    public MeshCombiner Add(Mesh mesh, Vector3 centre, Vector3 size, Color color, Quaternion rotation = default)
    {
        if (rotation == default) rotation = Quaternion.Identity;
        Matrix4x4 m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = centre;
        return Add(mesh, m, color);
    }

    /// <summary>Adds the shape turned inside out, seen from within: the inner wall of a basin or a tube.</summary>
    public MeshCombiner AddInside(Mesh mesh, Vector3 centre, Vector3 size, Color color)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(size);
        m.Translation = centre;
        return Add(mesh, m, color, inside: true);
    }

    public MeshCombiner Add(Mesh mesh, Matrix4x4 transform, Color color, bool inside = false)
    {
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        Matrix4x4.Invert(transform, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        int start = positions.Count;
        Color[]? own = mesh.Colors;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            Vector3 n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            if (inside) n = -n;
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(mesh.Uvs[i]);
            colors.Add(own is null ? color : Multiply(own[i], color));
        }
        // A mirroring transform turns the winding inside out; flip it back.
        bool mirrored = transform.GetDeterminant() < 0f != inside;
        int[] src = mesh.Indices;
        for (int i = 0; i < src.Length; i += 3)
        {
            indices.Add(start + src[i]);
            indices.Add(start + (mirrored ? src[i + 2] : src[i + 1]));
            indices.Add(start + (mirrored ? src[i + 1] : src[i + 2]));
        }
        return this;
    }

    public Mesh Build() => new([.. positions], [.. normals], [.. uvs], [.. indices], [.. colors]);

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
