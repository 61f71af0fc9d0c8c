using System.Numerics;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Rendering;

/// <summary>How a mesh is drawn: a colour, an optional texture with its offset and scale, and lighting.</summary>
public sealed class Material
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    public Material() { }

    public Material(Color color) => Color = color;

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn without lighting (signs, water glints, UI in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light the surface gives off by itself, added to the lit colour.</summary>
    public Color Emission { get; set; } = Color.Black;

    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty) Color = value;
        else if (property == "_EmissionColor") Emission = value;
    }

    public Color GetColor(string property) => property == "_EmissionColor" ? Emission : Color;

    public Material Clone() => (Material)MemberwiseClone();
}
