using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.UI;

/// <summary>A UI text. Markup: &lt;color=NAME or #RRGGBB&gt;…&lt;/color&gt;.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Whether the colour markup is read; otherwise the text is drawn as it stands.</summary>
    public bool RichText { get; set; } = true;
}
