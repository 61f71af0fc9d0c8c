/*
 * Holds a light's colour and intensity, and registers the component with the loop's Rendering in
 * Awake, removing it in OnDestroy.
 */
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Rendering;

/// <summary>A directional light shining along its node's +Z.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);

    public float Intensity { get; set; } = 1f;

    public override void Awake() => Loop.Rendering.Add(this);

    public override void OnDestroy() => Loop.Rendering.Remove(this);
}
