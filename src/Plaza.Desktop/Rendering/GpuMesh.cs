/*
 * Keeps one mesh's GPU buffers together with the version and texture transform they were built
 * from. GpuCache compares those two with what it is about to draw and calls Upload when either
 * differs. Upload packs the mesh's separate arrays into single vertices; a new version or vertex
 * count replaces both buffers, while a changed transform alone only rewrites the vertices.
 */
using Microsoft.Xna.Framework.Graphics;
using Plaza.Engine.Rendering;

namespace Plaza.Desktop.Rendering;

/// <summary>A mesh's vertex and index buffers on the GPU, made again when the mesh's version changes.</summary>
internal sealed class GpuMesh : IDisposable
{
    /// <summary>
    /// Kept between uploads, so a moving texture transform does not allocate a new array each time.
    /// </summary>
    private MeshVertex[] scratch = [];

    public VertexBuffer? Vertices { get; private set; }

    public IndexBuffer? Indices { get; private set; }

    public int PrimitiveCount { get; private set; }

    public int VertexCount { get; private set; }

    public int Version { get; private set; } = -1;

    public long LastUsedFrame { get; set; }

    /// <summary>The texture transform baked into the uploaded coordinates (BasicEffect has none of its own).</summary>
    public System.Numerics.Vector4 UvTransform { get; private set; }

    /// <summary>
    /// X and Y of uvTransform scale, Z and W offset: with (2, 2, 0.25, 0) the coordinate (0.5, 0.5)
    /// becomes (1.25, 1).
    /// </summary>
    public void Upload(GraphicsDevice device, Mesh mesh, System.Numerics.Vector4 uvTransform)
    {
        int n = mesh.VertexCount;
        bool rebuild = Vertices is null || VertexCount != n || Version != mesh.Version;
        if (scratch.Length != n) scratch = new MeshVertex[n];
        Engine.Mathematics.Color[]? colors = mesh.Colors;
        var scale = new System.Numerics.Vector2(uvTransform.X, uvTransform.Y);
        var offset = new System.Numerics.Vector2(uvTransform.Z, uvTransform.W);
        for (int i = 0; i < n; i++)
        {
            ref MeshVertex v = ref scratch[i];
            v.Position = Convert.ToXna(mesh.Positions[i]);
            // Normals, colours and coordinates may be fewer than the positions; the rest get up,
            // white and zero.
            v.Normal = i < mesh.Normals.Length ? Convert.ToXna(mesh.Normals[i]) : Microsoft.Xna.Framework.Vector3.Up;
            v.Color = colors is not null && i < colors.Length ? Convert.ToXna(colors[i]) : Microsoft.Xna.Framework.Color.White;
            v.Uv = i < mesh.Uvs.Length ? Convert.ToXna(mesh.Uvs[i] * scale + offset) : default;
        }
        if (rebuild)
        {
            Vertices?.Dispose();
            Indices?.Dispose();
            // Up to 65535 vertices the highest index is 65534, which fits in 16 bits.
            bool small = n <= ushort.MaxValue;
            // An empty mesh still gets buffers of minimum size, while its PrimitiveCount stays 0.
            Vertices = new VertexBuffer(device, MeshVertex.Declaration, Math.Max(n, 1), BufferUsage.WriteOnly);
            Indices = new IndexBuffer(device, small ? IndexElementSize.SixteenBits : IndexElementSize.ThirtyTwoBits, Math.Max(mesh.Indices.Length, 3), BufferUsage.WriteOnly);
            if (small)
            {
                var idx = new ushort[mesh.Indices.Length];
                for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)mesh.Indices[i];
                if (idx.Length > 0) Indices.SetData(idx);
            }
            else if (mesh.Indices.Length > 0) Indices.SetData(mesh.Indices);
        }
        if (n > 0) Vertices!.SetData(scratch);
        VertexCount = n;
        PrimitiveCount = mesh.Indices.Length / 3;
        Version = mesh.Version;
        UvTransform = uvTransform;
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
    }
}
