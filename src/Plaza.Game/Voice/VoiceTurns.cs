using Plaza.Game.Net;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// What the voice thread trades: a hello or compact voice when the client speaks compact, else the oldest queued
/// block, or a poll, for the relay's reply.
/// </summary>
internal sealed class VoiceTurns(Player player) : ILinkClient
{
    private readonly Player.CompactTurn? compact = player.speaksCompact ? new Player.CompactTurn(player) : null;
    private readonly VoiceInbox inbox = new(player);

    public bool Ready => true;

    public ReadOnlySpan<byte> Request(Span<byte> buffer)
    {
        // Frames held back for a late one that has not come play now, filled in.
        inbox.Drain();
        if (compact?.Next() is { } coded) return coded;
        if (player.TakeToSend() is { } datagram) return datagram;
        VoiceDatagram.WritePoll(buffer, player.Frame.Id);
        return buffer[..VoiceDatagram.PollLength];
    }

    /// <summary>The block of this turn goes unsent, as it would into a link that does not answer.</summary>
    public void Unlinked()
    {
        if (compact?.Next() is null) player.TakeToSend();
    }

    /// <summary>The answer to a hello goes to the compact side; voice of either format through the one inbox.</summary>
    public void Reply(ReadOnlySpan<byte> reply)
    {
        compact?.Replied();
        if (compact is not null && compact.TakeAnswer(reply)) return;
        inbox.Take(reply);
    }
}
