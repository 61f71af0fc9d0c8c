using System.Globalization;
using System.Numerics;

namespace Plaza.Testing.NetworkPlay;

/// <summary>
/// What one client did and saw over a measured window: its records reaching the relay a second and the longest gap
/// between two of them (from the relay's packet lines), the share of its frames that show the walking peer, and how
/// far the shown peer stands from the circle it walks, at the steady delay that fits best.
/// </summary>
internal sealed record PlayFigures(double RecordsPerSecond, double LongestGapMs, double Shown, double LateMs, double ErrorP50, double ErrorP99)
{
    public static PlayFigures Measure(TimedLines relay, TimedLines client, string clientId, CirclePeer peer, long from, long to)
    {
        double seconds = (to - from) / (double)TimeSpan.TicksPerSecond;
        List<long> records = [.. relay.Between("Srv packet:" + clientId + ";", from, to).Select(l => l.At)];
        double gap = records.Zip(records.Skip(1), (a, b) => (b - a) / 10_000.0).DefaultIfEmpty(seconds * 1000).Max();

        string peerKey = peer.Id.ToString(CultureInfo.InvariantCulture) + "=";
        List<(long At, string Line)> frames = client.Between("shown ", from, to);
        var seen = new List<(long At, Vector2 Position)>();
        foreach ((long _, string line) in frames)
        {
            string[] parts = line.Split(' ');
            long at = long.Parse(parts[1], CultureInfo.InvariantCulture);
            foreach (string part in parts.Skip(2))
            {
                if (!part.StartsWith(peerKey, StringComparison.Ordinal)) continue;
                string[] xz = part[peerKey.Length..].Split(',');
                seen.Add((at, new Vector2(Number(xz[0]), Number(xz[1]))));
            }
        }
        double shown = frames.Count == 0 ? 0 : (double)seen.Count / frames.Count;
        if (seen.Count == 0) return new PlayFigures(records.Count / seconds, gap, shown, double.NaN, double.NaN, double.NaN);
        double bestLag = 0, bestP50 = double.MaxValue;
        for (int lag = 0; lag <= 1500; lag += 5)
        {
            double p50 = Percentile(ErrorsAt(seen, peer, lag), 0.5);
            if (p50 < bestP50) (bestLag, bestP50) = (lag, p50);
        }
        List<double> errors = ErrorsAt(seen, peer, bestLag);
        return new PlayFigures(records.Count / seconds, gap, shown, bestLag, Percentile(errors, 0.5), Percentile(errors, 0.99));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{RecordsPerSecond:F1} | {LongestGapMs:F0} | {Shown:P1} | {ErrorP50:F3} / {ErrorP99:F3} | {LateMs:F0}");

    private static List<double> ErrorsAt(List<(long At, Vector2 Position)> seen, CirclePeer peer, double lagMs) =>
        [.. seen.Select(s => (double)Vector2.Distance(s.Position, peer.At(s.At - (long)(lagMs * 10_000))))];

    private static double Percentile(List<double> values, double share)
    {
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(share * values.Count))];
    }

    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
