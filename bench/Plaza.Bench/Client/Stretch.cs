namespace Plaza.Bench.Client;

/// <summary>One measured stretch of frames: their step times and what the frame loop's thread allocated.</summary>
internal readonly record struct Stretch(int Frames, double MeanMs, double P99Ms, long Bytes)
{
    public double BytesPerFrame => Frames == 0 ? 0 : (double)Bytes / Frames;
}
