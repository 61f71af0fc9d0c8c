namespace Plaza.Bench.Backend;

/// <summary>What one load case measured.</summary>
public sealed record CaseResult(string Name, long Requests, long Errors, TimeSpan Window, double P50Ms, double P99Ms)
{
    public double PerSecond => Requests / Window.TotalSeconds;
}
