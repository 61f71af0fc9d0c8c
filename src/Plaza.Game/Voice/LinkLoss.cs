using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// The share of datagrams that the voice link loses one way, from the relay's rule that every request draws one
/// reply: over each <see cref="Every"/> seconds, the replies against the requests give the round trip's delivery,
/// whose square root is one way's. The counts are totals, so the requests still on their way at the start and at
/// the end of a span (about the same number) cancel out; the first span, which began with none on their way, only
/// starts the count. Each span's figure is averaged with the last.
/// Used by the voice thread alone; times are seconds on its clock.
/// </summary>
public sealed class LinkLoss
{
    public const double Every = 2.0;

    /// <summary>Fewer requests than this in a span say too little.</summary>
    private const int MinRequests = 20;

    private long requests;
    private long replies;
    private long requestsThen;
    private long repliesThen;
    private double spanStart = double.NaN;
    private bool counting;
    private double loss = LossReport.None;

    public void Requested() => requests++;

    public void Replied() => replies++;

    /// <summary>The one-way loss in percent at <paramref name="now"/>, or <see cref="LossReport.None"/> before a span has been measured.</summary>
    public int Percent(double now)
    {
        if (double.IsNaN(spanStart)) spanStart = now;
        if (now - spanStart >= Every)
        {
            long asked = requests - requestsThen;
            if (asked >= MinRequests && counting)
            {
                double delivered = Math.Clamp((replies - repliesThen) / (double)asked, 0, 1);
                double oneWay = 1 - Math.Sqrt(delivered);
                loss = loss < 0 ? oneWay : (loss + oneWay) / 2;
            }
            requestsThen = requests;
            repliesThen = replies;
            spanStart = now;
            counting = true;
        }
        return loss < 0 ? LossReport.None : (int)Math.Round(100 * loss);
    }
}
