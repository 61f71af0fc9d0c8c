using Plaza.Engine.Core;

namespace Plaza.Engine.Rendering;

/// <summary>Draws a mesh with a material at its node's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    public override void Awake() => Loop.Rendering.Add(this);

    public override void OnDestroy() => Loop.Rendering.Remove(this);
}
