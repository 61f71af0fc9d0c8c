using System.Collections.Concurrent;
using Plaza.Engine.Logging;

namespace Plaza.Game.Tests;

/// <summary>
/// Collects the log lines written while it is open by the test that opened it and by the threads it starts from
/// then on (a relay's, say), and none of other tests running beside it.
/// </summary>
internal sealed class LogTap : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly IDisposable subscription;

    public LogTap()
    {
        Log.ToConsole = false;
        subscription = Log.ListenHere(lines.Enqueue);
        // The writer picks up a new listener between lines; wait until it has.
        string marker = "LogTap " + Guid.NewGuid();
        Log.Write(marker);
        if (!WaitFor(l => l == marker, TimeSpan.FromSeconds(10))) throw new TimeoutException("The log writer did not pick up the listener.");
    }

    /// <summary>The lines so far, after everything written before the call has gone through.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Log.Flush(TimeSpan.FromSeconds(10));
            return [.. lines];
        }
    }

    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        do
        {
            if (lines.Any(match)) return true;
            Thread.Sleep(5);
        }
        while (DateTime.UtcNow < end);
        return lines.Any(match);
    }

    public void Dispose() => subscription.Dispose();
}
