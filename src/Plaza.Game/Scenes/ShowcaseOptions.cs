using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;

namespace Plaza.Game.Scenes;

/// <summary>What the platform showcase holds beyond its fixed contents (settings under "Showcase:").</summary>
public sealed record ShowcaseOptions(int ExtraPrimitives = 0, int ExtraTags = 0, float FxEvery = 0f)
{
    /// <summary>The benchmark's load: 200 more lit primitives and 60 more name tags.</summary>
    public static ShowcaseOptions Bench { get; } = new(200, 60);

    public static ShowcaseOptions From(IConfiguration config) => new(
        config.GetInt("Showcase:ExtraPrimitives", 0),
        config.GetInt("Showcase:ExtraTags", 0),
        (float)config.GetDouble("Showcase:FxEvery", 0));
}
