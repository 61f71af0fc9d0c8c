/*
 * Sorts the frame times once on construction, so that quantiles and the maximum are plain index
 * reads; with no frames each figure is 0.
 */
using System.Globalization;

namespace Plaza.Bench.Voice;

/// <summary>How long each frame's Tick took, in milliseconds, and what the frames allocated.</summary>
internal sealed class FrameTimes(List<double> milliseconds, long allocatedBytes)
{
    private readonly double[] sorted = [.. milliseconds.Order()];

    public int Frames => sorted.Length;

    public double Mean => sorted.Length == 0 ? 0 : sorted.Average();

    /// <summary>
    /// Picks a measured frame without interpolating: with 300 frames, q = 0.99 reads index 297, the
    /// third slowest. The Min keeps q = 1 inside the array.
    /// </summary>
    public double Quantile(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    public double Max => sorted.Length == 0 ? 0 : sorted[^1];

    public double BytesPerFrame => sorted.Length == 0 ? 0 : allocatedBytes / (double)sorted.Length;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames, mean {Mean:0.000} ms, median {Quantile(0.5):0.000} ms, p99 {Quantile(0.99):0.000} ms, max {Max:0.000} ms, {BytesPerFrame:0} B allocated a frame");
}
