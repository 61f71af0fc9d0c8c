namespace Plaza.Engine.Logging;

/// <summary>
/// A flow of execution that listens to its own log lines (see <see cref="Log.ListenHere"/>); one opened inside
/// another is part of it, so the outer listener hears the inner flow's lines too.
/// </summary>
internal sealed class LogScope(LogScope? outer)
{
    private readonly LogScope? outer = outer;

    /// <summary>Whether a line written in <paramref name="line"/> was written within <paramref name="listener"/>.</summary>
    public static bool Within(LogScope? line, LogScope listener)
    {
        for (LogScope? s = line; s is not null; s = s.outer)
        {
            if (s == listener) return true;
        }
        return false;
    }
}
