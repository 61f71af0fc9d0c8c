using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.World;

/// <summary>
/// Lays out a static set: shapes are merged into a few big vertex-coloured meshes (lit, and unlit for neon and
/// glass that glows), colliders are separate invisible boxes. <see cref="Finish"/> makes the mesh nodes.
/// </summary>
public sealed class CityKit(Node root, AssetCache cache)
{
    /// <summary>Vertices per merged mesh: under the 16-bit index limit.</summary>
    private const int ChunkVertices = 60000;

    /// <summary>Merged meshes are cut into squares this wide, so what is behind the camera is culled.</summary>
    private const float Cell = 70f;

    private readonly Dictionary<(int, int, bool), MeshCombiner> cells = [];
    private int chunks;

    public Node Root => root;

    public AssetCache Cache => cache;

    /// <summary>A lit shape, drawn only.</summary>
    public void Shape(Mesh shape, Vector3 centre, Vector3 size, Color color, Quaternion rotation = default) =>
        Add(shape, centre, size, color, rotation, glows: false);

    /// <summary>An unlit shape: neon, lit windows, signs.</summary>
    public void Glow(Mesh shape, Vector3 centre, Vector3 size, Color color, Quaternion rotation = default) =>
        Add(shape, centre, size, color, rotation, glows: true);

    private void Add(Mesh shape, Vector3 centre, Vector3 size, Color color, Quaternion rotation, bool glows)
    {
        var key = ((int)MathF.Floor(centre.X / Cell), (int)MathF.Floor(centre.Z / Cell), glows);
        if (!cells.TryGetValue(key, out MeshCombiner? m)) cells[key] = m = new MeshCombiner();
        m.Add(shape, centre, size, color, rotation);
        if (m.VertexCount > ChunkVertices) Flush(m, glows ? Unlit : cache.VertexColored);
    }

    public void Box(Vector3 centre, Vector3 size, Color color, Quaternion rotation = default) => Shape(Shapes.Box, centre, size, color, rotation);

    /// <summary>A box standing on the ground at (x, z) with its collider on the obstacle layer.</summary>
    public void Solid(Vector3 foot, Vector3 size, Color color, Quaternion rotation = default)
    {
        Vector3 centre = foot + new Vector3(0f, size.Y * 0.5f, 0f);
        Box(centre, size, color, rotation);
        Collider(centre, size, Layers.Obstacle, rotation);
    }

    /// <summary>An invisible box collider.</summary>
    public Node Collider(Vector3 centre, Vector3 size, int layer, Quaternion rotation = default, string name = "Collider")
    {
        var node = new Node(name)
        {
            Layer = layer,
            LocalPosition = centre,
            LocalRotation = rotation == default ? Quaternion.Identity : rotation,
        };
        node.AddComponent(new BoxCollider { Size = size });
        node.SetParent(Root, keepWorldPose: false);
        return node;
    }

    /// <summary>A node of its own under the set, for parts that move or carry components.</summary>
    public Node Part(string name, Vector3 position, Mesh mesh, Material? material = null, Quaternion rotation = default)
    {
        var node = new Node(name)
        {
            LocalPosition = position,
            LocalRotation = rotation == default ? Quaternion.Identity : rotation,
        };
        node.AddComponent(new MeshRenderer(mesh, material ?? cache.VertexColored));
        node.SetParent(Root, keepWorldPose: false);
        return node;
    }

    public Material Unlit => cache.Material("unlit", () => new Material(Color.White) { Unlit = true });

    public void Finish()
    {
        foreach (((_, _, bool glows), MeshCombiner m) in cells) Flush(m, glows ? Unlit : cache.VertexColored);
        cells.Clear();
    }

    private void Flush(MeshCombiner m, Material material)
    {
        if (m.IsEmpty) return;
        var node = new Node(Root.Name + " mesh " + chunks++);
        node.AddComponent(new MeshRenderer(m.Build(), material));
        node.SetParent(Root, keepWorldPose: false);
        m.Clear();
    }

    // ---- building blocks used by every city ----

    /// <summary>
    /// A tower block with bands of windows round all four sides every <paramref name="floor"/> metres,
    /// standing at <paramref name="foot"/>.
    /// </summary>
    public void Tower(Vector3 foot, Vector3 size, Color wall, Color glass, float floor = 3.5f, bool collide = false, float glassShare = 0.5f)
    {
        Vector3 centre = foot + new Vector3(0f, size.Y * 0.5f, 0f);
        Box(centre, size, wall);
        if (collide) Collider(centre, size, Layers.Obstacle);
        int floors = (int)(size.Y / floor);
        float band = floor * glassShare;
        for (int i = 1; i < floors; i++)
        {
            float y = foot.Y + i * floor;
            Shape(Shapes.Sleeve, new Vector3(centre.X, y, centre.Z), new Vector3(size.X + 0.12f, band, size.Z + 0.12f), glass);
        }
    }

    /// <summary>A ground-level obstacle post (lamp, bollard): visual and collider.</summary>
    public void Lamp(Vector3 foot, Color pole, Color light)
    {
        Shape(Shapes.Hex, foot + new Vector3(0f, 2.25f, 0f), new Vector3(0.16f, 4.5f, 0.16f), pole);
        Box(foot + new Vector3(0f, 4.55f, 0.35f), new Vector3(0.12f, 0.1f, 0.8f), pole);
        Glow(Shapes.Box, foot + new Vector3(0f, 4.45f, 0.65f), new Vector3(0.3f, 0.1f, 0.3f), light);
        Collider(foot + new Vector3(0f, 1f, 0f), new Vector3(0.25f, 2f, 0.25f), Layers.Obstacle);
    }

    /// <summary>A tree: trunk and a crown of two stacked shapes, trunk collider.</summary>
    public void Tree(Vector3 foot, float height, Color leaves, bool conifer = false)
    {
        var trunk = new Color(0.42f, 0.3f, 0.2f);
        Shape(Shapes.Hex, foot + new Vector3(0f, height * 0.25f, 0f), new Vector3(0.3f, height * 0.5f, 0.3f), trunk);
        if (conifer)
        {
            Shape(Shapes.Cone, foot + new Vector3(0f, height * 0.3f, 0f), new Vector3(height * 0.5f, height * 0.55f, height * 0.5f), leaves);
            Shape(Shapes.Cone, foot + new Vector3(0f, height * 0.55f, 0f), new Vector3(height * 0.36f, height * 0.45f, height * 0.36f), leaves.Scaled(1.1f));
        }
        else
        {
            Shape(Shapes.Sphere, foot + new Vector3(0f, height * 0.62f, 0f), new Vector3(height * 0.55f, height * 0.5f, height * 0.55f), leaves);
            Shape(Shapes.Sphere, foot + new Vector3(height * 0.1f, height * 0.82f, -height * 0.05f), new Vector3(height * 0.38f, height * 0.34f, height * 0.38f),
                leaves.Scaled(1.12f));
        }
        Collider(foot + new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 0.4f), Layers.Obstacle);
    }

    /// <summary>A palm: a leaning trunk of segments and a crown of fronds.</summary>
    public void Palm(Vector3 foot, float height, float lean)
    {
        var trunk = new Color(0.55f, 0.42f, 0.28f);
        int segments = 5;
        Vector3 top = foot + new Vector3(lean, height, 0f);
        for (int i = 0; i < segments; i++)
        {
            float t = (i + 0.5f) / segments;
            var at = foot + new Vector3(lean * t * t, height * t, 0f);
            Shape(Shapes.Hex, at, new Vector3(0.32f - 0.03f * i, height / segments * 1.05f, 0.32f - 0.03f * i), trunk.Scaled(1f - 0.05f * (i % 2)),
                MathUtil.Euler(0f, 0f, -lean * 12f * t));
        }
        for (int i = 0; i < 7; i++)
        {
            Quaternion frond = MathUtil.Euler(0f, i * 360f / 7f, 0f) * MathUtil.Euler(24f + 8f * (i % 2), 0f, 0f);
            Shape(Shapes.Box, top + Vector3.Transform(new Vector3(0f, 0f, 1.25f), frond), new Vector3(0.55f, 0.06f, 2.5f),
                new Color(0.2f, 0.55f, 0.2f).Scaled(1f + 0.06f * (i % 3)), frond);
        }
        Collider(foot + new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 0.4f), Layers.Obstacle);
    }
}
