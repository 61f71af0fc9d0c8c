/*
 * Maps a quality level to the resolution, sampling, distance, culling, lighting and filter
 * settings that SceneRenderer reads each frame.
 */
namespace Plaza.Desktop.Rendering;

/// <summary>What each graphics quality level, 0 (fastest) to 5 (finest), costs and shows.</summary>
internal readonly record struct QualityProfile(
    float ResolutionScale,
    int MultiSampleCount,
    float DistanceFactor,
    float MinPixelSize,
    bool PerPixelLighting,
    int Filter)
{
    private static readonly QualityProfile[] levels =
    [
        new(0.5f, 0, 0.55f, 6f, false, 0),
        new(0.67f, 0, 0.7f, 4f, false, 1),
        new(0.8f, 0, 0.85f, 2.5f, false, 1),
        new(1f, 0, 1f, 1.5f, false, 1),
        new(1f, 2, 1.15f, 1f, true, 2),
        new(1f, 4, 1.3f, 0.5f, true, 2),
    ];

    /// <summary>
    /// Levels outside the table are clamped: -1 gives level 0 and 9 gives level 5.
    /// </summary>
    public static QualityProfile Of(int level) => levels[Math.Clamp(level, 0, levels.Length - 1)];
}
