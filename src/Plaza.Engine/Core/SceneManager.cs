/*
 * Maps scene indexes to builder delegates and runs the chosen one on the root its caller supplies,
 * passing the loop given at construction.
 */
namespace Plaza.Engine.Core;

/// <summary>The scenes of a game by index.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, SceneBuilder> builders = [];
    private readonly GameLoop loop;

    internal SceneManager(GameLoop loop) => this.loop = loop;

    /// <summary>
    /// Registering an index again replaces its earlier builder.
    /// </summary>
    public void Register(int index, SceneBuilder builder) => builders[index] = builder;

    public bool Has(int index) => builders.ContainsKey(index);

    internal void Build(int index, Node root)
    {
        if (!builders.TryGetValue(index, out SceneBuilder? builder))
            throw new ArgumentOutOfRangeException(nameof(index), index, "No scene is registered under this index.");
        builder(root, loop);
    }
}
