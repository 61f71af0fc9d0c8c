using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.UI;

/// <summary>A UI text. Markup: &lt;color=NAME or #RRGGBB&gt;…&lt;/color&gt;. Long lines wrap at the rectangle's width.</summary>
public sealed class Text : Component
{
    private string value = "";
    private string parsedFor = "";
    private readonly List<TextRun> runs = [];

    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Whether the colour markup is read; otherwise the text is drawn as it stands.</summary>
    public bool RichText { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>A dark outline around the letters, for text over the 3D view.</summary>
    public bool Outline { get; set; }

    /// <summary>Whether lines longer than the rectangle break at spaces.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The text's colour runs, parsed again only when the text changed.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!ReferenceEquals(parsedFor, value) || runs.Count == 0 && value.Length > 0)
            {
                parsedFor = value;
                if (RichText) ColorMarkup.Parse(value, runs);
                else
                {
                    runs.Clear();
                    if (value.Length > 0) runs.Add(new TextRun(value, null));
                }
            }
            return runs;
        }
    }
}
