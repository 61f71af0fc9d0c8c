namespace Plaza.Bench.Relay;

/// <summary>What a load run measured over its window.</summary>
internal sealed record LoadResult(long Answered, long Lost, double Seconds, double P50Micros, double P99Micros, double MeanReplyBytes, double ForwardedShare)
{
    public double PerSecond => Answered / Seconds;
}
