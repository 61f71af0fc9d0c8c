using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// What a client knows of who speaks the compact format: it says hello every <see cref="HelloEvery"/> seconds, every
/// <see cref="HelloWhileTalking"/> while it talks in PCM to someone not yet known to speak compact, and at once when
/// it faces someone new; it sends compact only while the relay's last answer, under
/// <see cref="VoiceHello.Life"/> seconds old, said that the player it faces speaks it too. Without an answer (an old
/// relay, or a lost one) it sends PCM. Used by the voice thread alone; times are seconds on its clock.
/// </summary>
public sealed class CompactTerms
{
    public const double HelloEvery = 1.0;
    public const double HelloWhileTalking = 0.25;

    private double lastHello = double.NegativeInfinity;
    private double lastAnswer = double.NegativeInfinity;
    private long asked;
    private long answeredFor;
    private bool recipientSpeaks;
    private int reportedLoss = LossReport.None;

    /// <summary>Whether the relay has answered a hello as a new relay lately.</summary>
    public bool RelaySpeaks(double now) => now - lastAnswer < VoiceHello.Life;

    /// <summary>Whether this turn should carry a hello naming <paramref name="recipient"/> instead of a poll.</summary>
    public bool HelloDue(double now, long recipient, bool talking) =>
        recipient != asked || now - lastHello >= (talking && !UseCompact(now, recipient) ? HelloWhileTalking : HelloEvery);

    /// <summary>
    /// Writes the hello of this turn into <paramref name="destination"/>: the proven hello
    /// (<see cref="VoiceHello.ProvenLength"/> bytes) with the movement socket's <paramref name="token"/>, else the
    /// plain one (<see cref="VoiceHello.Length"/>).
    /// </summary>
    public void WriteHello(Span<byte> destination, double now, long sender, long recipient, ReadOnlySpan<byte> token = default)
    {
        if (token.Length == VoiceHello.TokenLength) VoiceHello.Write(destination, sender, recipient, token);
        else VoiceHello.Write(destination, sender, recipient);
        lastHello = now;
        asked = recipient;
    }

    /// <summary>Takes the relay's answer to the last hello; returns false when the reply is no such answer.</summary>
    public bool TakeAnswer(ReadOnlySpan<byte> reply, double now)
    {
        if (!VoiceHello.IsReply(reply)) return false;
        lastAnswer = now;
        answeredFor = asked;
        recipientSpeaks = VoiceHello.RecipientSpeaks(reply);
        reportedLoss = LossReport.FromAnswer(reply);
        return true;
    }

    /// <summary>
    /// The loss in percent to plan the coding for: that of this client's own link (<paramref name="ownLoss"/>) and
    /// that which the listener last reported for its own, one after the other; <see cref="LossReport.None"/> when
    /// neither is known.
    /// </summary>
    public int PlannedLoss(int ownLoss)
    {
        if (ownLoss < 0 && reportedLoss < 0) return LossReport.None;
        double through = (1 - Math.Max(ownLoss, 0) / 100.0) * (1 - Math.Max(reportedLoss, 0) / 100.0);
        return (int)Math.Round(100 * (1 - through));
    }

    /// <summary>Whether a block for <paramref name="recipient"/> goes compact: the relay and the recipient both speak it.</summary>
    public bool UseCompact(double now, long recipient) =>
        recipient != 0 && RelaySpeaks(now) && recipientSpeaks && answeredFor == recipient;
}
