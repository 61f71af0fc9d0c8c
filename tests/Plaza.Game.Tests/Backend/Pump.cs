using Plaza.Engine.Hosting;

namespace Plaza.Game.Tests.Backend;

/// <summary>
/// Steps a headless loop while real requests travel: one fixed frame, then a short real pause, until the
/// condition holds or a generous real-time limit passes.
/// </summary>
internal static class Pump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps <paramref name="gameSeconds"/> of game time, pausing a little each frame so requests can land.</summary>
    public static void For(HeadlessHost host, float gameSeconds)
    {
        for (float t = 0; t < gameSeconds; t += HeadlessHost.DefaultFrame)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }
}
