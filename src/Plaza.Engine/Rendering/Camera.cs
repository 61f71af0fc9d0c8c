using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Rendering;

/// <summary>A perspective camera looking along its node's +Z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.53f, 0.75f, 0.95f);

    /// <summary>Cameras draw in ascending depth; the highest-depth camera is the main one for UI.</summary>
    public int Depth { get; set; }

    public override void Awake() => Loop.Rendering.Add(this);

    public override void OnDestroy() => Loop.Rendering.Remove(this);
}
