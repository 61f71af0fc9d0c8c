namespace Plaza.Bench.Relay;

/// <summary>A relay started by someone else (another terminal), measured through /proc by its process id.</summary>
internal sealed class AttachedProcess(int pid) : IMeasuredServer
{
    public int Id { get; } = pid;

    public TimeSpan CpuTime => ProcStats.CpuTime(Id);

    public long PeakRss => ProcStats.PeakRss(Id);
}
