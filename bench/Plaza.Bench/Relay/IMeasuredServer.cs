namespace Plaza.Bench.Relay;

/// <summary>A server process whose CPU time and peak memory the bench reads while it drives it.</summary>
internal interface IMeasuredServer
{
    /// <summary>User plus system CPU time so far.</summary>
    TimeSpan CpuTime { get; }

    /// <summary>Peak resident set size in bytes.</summary>
    long PeakRss { get; }
}
