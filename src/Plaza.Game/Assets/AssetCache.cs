using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Game.Assets.Avatar;

namespace Plaza.Game.Assets;

/// <summary>
/// Meshes and materials made once per registration and shared by every instance of the templates that use
/// them, so sixty bodies are sixty sets of nodes over one set of vertex buffers. Used on the loop's thread only.
/// </summary>
public sealed class AssetCache
{
    private readonly Dictionary<(Type, string), object> made = [];

    /// <summary>White, lit, coloured by the vertices: shared by everything that nobody tints.</summary>
    public Material VertexColored { get; } = new(Color.White);

    public Mesh Mesh(string key, Func<Mesh> make) => Get(key, make);

    public Material Material(string key, Func<Material> make) => Get(key, make);

    public ItemMeshes Item(string key, Func<ItemMeshes> make) => Get(key, make);

    public int Count => made.Count;

    private T Get<T>(string key, Func<T> make) where T : class
    {
        if (made.TryGetValue((typeof(T), key), out object? hit)) return (T)hit;
        T value = make();
        made.Add((typeof(T), key), value);
        return value;
    }
}
