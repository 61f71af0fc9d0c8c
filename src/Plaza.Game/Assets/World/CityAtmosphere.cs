/*
 * Fixed sets of sky, fog and light values, one shared immutable instance per city plus a plain
 * one, so a variant is made by copying with changed values.
 */
using Plaza.Engine.Mathematics;

namespace Plaza.Game.Assets.World;

/// <summary>Sky, fog and light of a city: each city has its own time of day, so it reads at a glance.</summary>
public sealed record CityAtmosphere(Color Sky, Color Fog, Color Ambient, Color Sun, float SunIntensity, float FogStart, float FogEnd)
{
    /// <summary>
    /// Arguments go by position: sky, fog, ambient, sun, then intensity and fog range. The four
    /// colours share a type, so swapping two still compiles.
    /// </summary>
    public static readonly CityAtmosphere Plain = new(new(0.55f, 0.76f, 0.95f), new(0.72f, 0.84f, 0.95f), new(0.45f, 0.47f, 0.52f), new(1f, 0.97f, 0.9f), 1f, 70f, 300f);
    public static readonly CityAtmosphere Paris = new(new(0.62f, 0.74f, 0.92f), new(0.86f, 0.84f, 0.86f), new(0.48f, 0.46f, 0.5f), new(1f, 0.9f, 0.76f), 1f, 70f, 320f);
    public static readonly CityAtmosphere SaoPaulo = new(new(0.55f, 0.8f, 0.95f), new(0.88f, 0.86f, 0.78f), new(0.5f, 0.48f, 0.44f), new(1f, 0.95f, 0.82f), 1.05f, 60f, 300f);
    public static readonly CityAtmosphere NewYork = new(new(0.4f, 0.6f, 0.88f), new(0.7f, 0.78f, 0.9f), new(0.42f, 0.45f, 0.52f), new(0.95f, 0.97f, 1f), 1f, 80f, 340f);
    /// <summary>
    /// The sun is dimmest here, at 0.8, while ambient stays close to the other presets.
    /// </summary>
    public static readonly CityAtmosphere HongKong = new(new(0.36f, 0.3f, 0.5f), new(0.6f, 0.5f, 0.62f), new(0.44f, 0.43f, 0.52f), new(1f, 0.82f, 0.68f), 0.8f, 60f, 320f);
}
