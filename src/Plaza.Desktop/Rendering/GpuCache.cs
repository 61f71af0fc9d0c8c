using Microsoft.Xna.Framework.Graphics;
using Plaza.Engine.Rendering;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Plaza.Desktop.Rendering;

/// <summary>
/// GPU copies of meshes and textures, kept while they are drawn. A mesh drawn with a texture transform gets its own
/// copy per transform; whatever has not been drawn for a while is released.
/// </summary>
internal sealed class GpuCache(GraphicsDevice device) : IDisposable
{
    private const long KeepFrames = 600;

    private readonly Dictionary<(Mesh, Material?), GpuMesh> meshes = [];
    private readonly Dictionary<Engine.Rendering.Texture2D, (XnaTexture Texture, int Version, long LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Mesh, Material?)> staleMeshes = [];
    private readonly List<Engine.Rendering.Texture2D> staleTextures = [];
    private static readonly System.Numerics.Vector4 plainUv = new(1f, 1f, 0f, 0f);

    public long Frame { get; set; }

    public GpuMesh Mesh(Mesh mesh, Material material)
    {
        System.Numerics.Vector4 uv = material.Texture is null ? plainUv :
            new System.Numerics.Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y);
        // Only a texture transform needs its own copy, one per material, rewritten when the transform moves.
        (Mesh, Material?) key = (mesh, uv == plainUv ? null : material);
        if (!meshes.TryGetValue(key, out GpuMesh? gpu))
        {
            gpu = new GpuMesh();
            meshes[key] = gpu;
        }
        if (gpu.Version != mesh.Version || gpu.Vertices is null || gpu.UvTransform != uv) gpu.Upload(device, mesh, uv);
        gpu.LastUsedFrame = Frame;
        return gpu;
    }

    public XnaTexture Texture(Engine.Rendering.Texture2D texture)
    {
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            textures[texture] = (entry.Texture, entry.Version, Frame);
            return entry.Texture;
        }
        XnaTexture gpu = entry.Texture is { IsDisposed: false } old && old.Width == texture.Width && old.Height == texture.Height
            ? old
            : new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        if (!ReferenceEquals(gpu, entry.Texture)) entry.Texture?.Dispose();
        gpu.SetData(texture.Pixels);
        textures[texture] = (gpu, texture.Version, Frame);
        return gpu;
    }

    /// <summary>Releases what was not used in the last <see cref="KeepFrames"/> frames; call now and then.</summary>
    public void Sweep()
    {
        foreach (var (key, gpu) in meshes)
            if (Frame - gpu.LastUsedFrame > KeepFrames) staleMeshes.Add(key);
        foreach (var key in staleMeshes)
        {
            meshes[key].Dispose();
            meshes.Remove(key);
        }
        staleMeshes.Clear();
        foreach (var (key, entry) in textures)
            if (Frame - entry.LastUsed > KeepFrames) staleTextures.Add(key);
        foreach (var key in staleTextures)
        {
            textures[key].Texture.Dispose();
            textures.Remove(key);
        }
        staleTextures.Clear();
    }

    public void Dispose()
    {
        foreach (GpuMesh m in meshes.Values) m.Dispose();
        foreach (var t in textures.Values) t.Texture.Dispose();
        meshes.Clear();
        textures.Clear();
    }
}
