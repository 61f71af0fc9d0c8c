using Plaza.Engine.Core;
using Plaza.Engine.Device;

namespace Plaza.Engine.Hosting;

/// <summary>
/// Runs a loop with no window on a manual clock: each step advances game time by exactly the given duration,
/// so tests load a scene, step frames and assert deterministically.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Loop = new GameLoop(platform);
    }

    public HeadlessHost(GameLoop loop) => Loop = loop;

    public GameLoop Loop { get; }

    public void Step(float seconds = DefaultFrame) => Loop.Tick(seconds);

    public void StepFrames(int frames, float seconds = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Loop.Tick(seconds);
    }

    /// <summary>Steps frames of <paramref name="frame"/> until at least <paramref name="seconds"/> of game time passed.</summary>
    public void StepFor(float seconds, float frame = DefaultFrame)
    {
        double end = Loop.Time.TimeAsDouble + seconds - 1e-9;
        while (Loop.Time.TimeAsDouble < end) Loop.Tick(frame);
    }

    /// <summary>Steps until the condition holds or <paramref name="maxFrames"/> frames ran; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frame = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.Tick(frame);
        }
        return condition();
    }
}
