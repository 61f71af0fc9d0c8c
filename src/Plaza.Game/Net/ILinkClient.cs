namespace Plaza.Game.Net;

/// <summary>What the turns of a <see cref="ClientLink"/> carry: the movement client's records, the voice client's blocks.</summary>
public interface ILinkClient
{
    /// <summary>False while the client has nothing to say yet: the turn then does nothing, not even its heartbeat check.</summary>
    bool Ready { get; }

    /// <summary>The request of this turn, written into <paramref name="buffer"/> or a span of the client's own.</summary>
    ReadOnlySpan<byte> Request(Span<byte> buffer);

    /// <summary>Takes the turn's reply; the span is good until the next exchange.</summary>
    void Reply(ReadOnlySpan<byte> reply);

    /// <summary>A turn in which the link has not opened: what the turn would have sent is not kept for later.</summary>
    void Unlinked();
}
