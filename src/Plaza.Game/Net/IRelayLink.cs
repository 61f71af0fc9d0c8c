namespace Plaza.Game.Net;

/// <summary>
/// One request for one reply with a relay port, or requests and replies each in their own time. <see cref="ClientUDP"/> is the UDP socket; a test may put a relay's
/// turn behind one in memory.
/// </summary>
public interface IRelayLink
{
    /// <summary>True once the link has opened; never set back.</summary>
    bool connected { get; }

    /// <summary>Looks the relay up and opens the link, waiting at most <paramref name="iTimeOut"/> ms per exchange.</summary>
    void ConnectToServer(int iTimeOut);

    /// <summary>Sends a request; returns the reply's length, or -1 when none came within the time-out.</summary>
    int Exchange(ReadOnlySpan<byte> request);

    /// <summary>Sends a request without waiting for its reply; false when the link reported an error.</summary>
    bool Send(ReadOnlySpan<byte> request);

    /// <summary>
    /// Waits at most <paramref name="wait"/> for the next datagram from the relay; its length (the bytes in
    /// <see cref="Reply"/>), -1 when none came, -2 at once when the link reported an error.
    /// </summary>
    int Receive(TimeSpan wait);

    /// <summary>The reply of the last exchange; empty when it got none.</summary>
    ReadOnlySpan<byte> Reply { get; }

    void Close();
}
