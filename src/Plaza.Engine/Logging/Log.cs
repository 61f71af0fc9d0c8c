using System.Collections.Concurrent;
using System.Text;

namespace Plaza.Engine.Logging;

/// <summary>
/// The platform's console log: one line per event, written by a background writer so that no caller,
/// least of all a relay thread, ever waits on the terminal. Past <see cref="Capacity"/> waiting lines,
/// new lines are dropped and counted, and the writer says how many it dropped. A line remembers the listening
/// scope it was written in (<see cref="ListenHere"/>), so that one of several relays or tests in a process can
/// listen to its own lines alone.
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<(string Line, LogScope? Scope)> queue = new();
    private static readonly AsyncLocal<LogScope?> scope = new();
    private static readonly RawLines raw = new(RawCapacity);
    private static readonly SemaphoreSlim signal = new(0);
    private static readonly Lock startLock = new();
    private static readonly List<Listener> listeners = [];
    private static int queued;
    private static int writerParked;
    private static int listenersVersion;
    private static long dropped;
    // Text and byte lines are counted apart: the writer hands out the text lines of a batch before its byte
    // lines, so a text line accepted later may be written before a byte line accepted earlier.
    private static long accepted;
    private static long written;
    private static long acceptedRaw;
    private static long writtenRaw;
    private static Thread? writer;

    // Bytes of UTF-8 lines that may wait for the writer before new ones are dropped.
    private const int RawCapacity = 8 << 20;

    /// <summary>How many lines may wait for the writer before new ones are dropped.</summary>
    public static int Capacity { get; set; } = 100_000;

    /// <summary>Whether lines go to standard output (tests may keep the console quiet and listen instead).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lines dropped so far because the writer fell behind.</summary>
    public static long Dropped => Interlocked.Read(ref dropped);

    public static void Write(string line)
    {
        if (Interlocked.Increment(ref queued) > Capacity)
        {
            Interlocked.Decrement(ref queued);
            Interlocked.Increment(ref dropped);
            return;
        }
        Interlocked.Increment(ref accepted);
        EnsureWriter();
        queue.Enqueue((line, scope.Value));
        // Waking a parked writer costs the caller a system call; while lines keep coming it is not parked.
        if (Volatile.Read(ref writerParked) == 1 && signal.CurrentCount == 0) signal.Release();
    }

    /// <summary>
    /// A line given as UTF-8 bytes (a datagram, say), for a caller that must not pay for a string: the bytes are
    /// copied and decoded later on the writer thread, control characters shown as '?'. Lines given this way keep
    /// their order among themselves; the writer takes them after the text lines waiting at the same time.
    /// </summary>
    public static void WriteUtf8(ReadOnlySpan<byte> line)
    {
        if (!raw.TryAdd(line, scope.Value))
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        Interlocked.Increment(ref acceptedRaw);
        EnsureWriter();
        if (Volatile.Read(ref writerParked) == 1 && signal.CurrentCount == 0) signal.Release();
    }

    /// <summary>The three lines of a failure: where it came from, its trace and its message, each after the prefix.</summary>
    public static void Exception(string prefix, Exception e)
    {
        Write(prefix + " Source:" + e.Source);
        Write(prefix + " StackTrace:" + e.StackTrace);
        Write(prefix + " Message:" + e.Message);
    }

    /// <summary>Adds a listener called on the writer thread with every line; dispose to remove it.</summary>
    public static IDisposable Listen(Action<string> listener) => Add(new Listener(listener, null));

    /// <summary>
    /// Adds a listener of the lines written from here on in the caller's flow of execution and in the threads,
    /// tasks and timers started from it (they inherit it), and of no other; dispose to remove it. Lines of the
    /// other flows of the process, another test's relay say, do not reach it.
    /// </summary>
    public static IDisposable ListenHere(Action<string> listener)
    {
        var here = new LogScope(scope.Value);
        scope.Value = here;
        return Add(new Listener(listener, here));
    }

    private static IDisposable Add(Listener listener)
    {
        lock (listeners) { listeners.Add(listener); listenersVersion++; }
        return new Subscription(listener);
    }

    /// <summary>Waits until every line queued before the call has been written (or the time is up).</summary>
    public static bool Flush(TimeSpan timeout)
    {
        // Counted on acceptance: a line the writer has taken but not yet handed out is still waited for.
        long target = Interlocked.Read(ref accepted), targetRaw = Interlocked.Read(ref acceptedRaw);
        var deadline = DateTime.UtcNow + timeout;
        while (Interlocked.Read(ref written) < target || Interlocked.Read(ref writtenRaw) < targetRaw)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private static void EnsureWriter()
    {
        if (writer is not null) return;
        lock (startLock)
        {
            if (writer is not null) return;
            var t = new Thread(Run) { IsBackground = true, Name = "log writer" };
            // The writer belongs to no caller's scope.
            t.UnsafeStart();
            writer = t;
        }
    }

    private static void Run()
    {
        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        Listener[] current = [];
        int seenVersion = 0;
        long reportedDrops = 0;
        bool busy = false;
        // A listener added while the writer is busy must get every line written after it was added, so the
        // list is looked at before each line, not once per batch.
        void Refresh()
        {
            if (Volatile.Read(ref listenersVersion) == seenVersion) return;
            lock (listeners) { current = [.. listeners]; seenVersion = listenersVersion; }
        }
        // A line of bytes becomes a string only for listeners.
        RawLines.Emit emitRaw = (line, from) =>
        {
            Refresh();
            if (ToConsole) output.WriteLine(line);
            if (current.Length > 0) Emit(output, current, new string(line), from, console: false);
        };
        while (true)
        {
            if (busy)
            {
                // Lines keep coming: take them in batches, without being woken for each.
                Thread.Sleep(1);
            }
            else
            {
                Interlocked.Exchange(ref writerParked, 1);
                if (queue.IsEmpty && raw.IsEmpty) signal.Wait(100);
                Interlocked.Exchange(ref writerParked, 0);
            }
            bool any = false;
            while (queue.TryDequeue(out (string Line, LogScope? Scope) entry))
            {
                any = true;
                Refresh();
                Interlocked.Decrement(ref queued);
                Emit(output, current, entry.Line, entry.Scope);
                Interlocked.Increment(ref written);
            }
            int rawLines = raw.Drain(emitRaw);
            Interlocked.Add(ref writtenRaw, rawLines);
            any |= rawLines > 0;
            long drops = Interlocked.Read(ref dropped);
            if (drops != reportedDrops)
            {
                Refresh();
                Emit(output, current, "Log dropped " + (drops - reportedDrops) + " lines", null);
                reportedDrops = drops;
                any = true;
            }
            if (any && ToConsole) output.Flush();
            busy = any;
        }
    }

    private static void Emit(StreamWriter output, Listener[] current, string line, LogScope? from, bool console = true)
    {
        if (console && ToConsole) output.WriteLine(line);
        foreach (Listener l in current)
        {
            if (l.Scope is not null && !LogScope.Within(from, l.Scope)) continue;
            try { l.Take(line); }
            catch { /* a listener's failure must not stop the log */ }
        }
    }

    private sealed record Listener(Action<string> Take, LogScope? Scope);

    private sealed class Subscription(Listener listener) : IDisposable
    {
        public void Dispose()
        {
            lock (listeners) { listeners.Remove(listener); listenersVersion++; }
        }
    }
}
