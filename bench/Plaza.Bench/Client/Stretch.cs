namespace Plaza.Bench.Client;

/// <summary>
/// One measured stretch of frames: the mean and 99th percentile of their step times on the wall clock, the mean
/// of the CPU time the frame loop's thread spent in them, and what that thread allocated.
/// </summary>
internal readonly record struct Stretch(int Frames, double MeanMs, double P99Ms, double CpuMeanMs, long Bytes)
{
    public double BytesPerFrame => Frames == 0 ? 0 : (double)Bytes / Frames;
}
