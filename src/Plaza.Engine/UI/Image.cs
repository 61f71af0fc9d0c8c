using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Engine.UI;

/// <summary>A filled UI rectangle with a colour, optionally textured.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units, for rounded buttons and panels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether the image catches the pointer (so it does not fall through to what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;
}
