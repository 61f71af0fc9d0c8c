/*
 * Plain mutable values with defaults: fog starts switched off, with its pale blue colour and a
 * range of 40 to 160 already set.
 */
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Rendering;

/// <summary>Scene-wide lighting and fog.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);

    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 160f;
}
