using Plaza.Engine.Mathematics;

namespace Plaza.Game.Assets.Avatar;

/// <summary>The skin tones that the skin ids 0 to 5 stand for, light to deep.</summary>
public static class SkinTones
{
    public static readonly Color[] Tones =
    [
        new(1.00f, 0.87f, 0.77f),
        new(0.96f, 0.78f, 0.62f),
        new(0.86f, 0.66f, 0.47f),
        new(0.72f, 0.51f, 0.34f),
        new(0.53f, 0.35f, 0.22f),
        new(0.35f, 0.23f, 0.15f),
    ];

    public static int Count => Tones.Length;
}
