using Plaza.Game.Net;

namespace Plaza.Game.Tests.Net;

/// <summary>A relay's answer to one request, written into <paramref name="reply"/>; its length, or 0 for no answer.</summary>
internal delegate int RelayTurn(ReadOnlySpan<byte> request, Span<byte> reply);

/// <summary>
/// A link with no socket: each request goes straight to a relay's turn and its answer comes back at once, so a test
/// steps the client's turns on its own clock.
/// </summary>
internal sealed class InMemoryLink(RelayTurn turn) : IRelayLink
{
    private readonly byte[] reply = new byte[65536];
    private readonly Queue<byte[]> answers = new();
    private int length;

    /// <summary>False: the relay's host does not resolve, so the link never opens.</summary>
    public bool Reachable { get; set; } = true;

    public int Connects { get; private set; }

    public int Exchanges { get; private set; }

    public int Closes { get; private set; }

    public int Sends { get; private set; }

    /// <summary>Waits for an answer so far; read from any thread.</summary>
    public int Receives => Volatile.Read(ref receives);

    private int receives;

    /// <summary>True: every wait for an answer reports a link error at once, as a socket that was refused does.</summary>
    public bool Refusing { get; set; }

    public bool connected { get; private set; }

    public void ConnectToServer(int iTimeOut)
    {
        Connects++;
        if (Reachable) connected = true;
    }

    public int Exchange(ReadOnlySpan<byte> request)
    {
        Exchanges++;
        int n = turn(request, reply);
        length = Math.Max(n, 0);
        return n > 0 ? n : -1;
    }

    /// <summary>Sends to the relay's turn; its answer waits for <see cref="Receive"/>.</summary>
    public bool Send(ReadOnlySpan<byte> request)
    {
        Sends++;
        int n = turn(request, reply);
        if (n > 0) answers.Enqueue(reply.AsSpan(0, n).ToArray());
        return true;
    }

    /// <summary>The oldest answer not yet taken, at once; -1 when there is none (no time passes in memory), -2 while refusing.</summary>
    public int Receive(TimeSpan wait)
    {
        Interlocked.Increment(ref receives);
        length = 0;
        if (Refusing) return -2;
        if (!answers.TryDequeue(out byte[]? answer)) return -1;
        answer.CopyTo(reply, 0);
        length = answer.Length;
        return length;
    }

    public ReadOnlySpan<byte> Reply => reply.AsSpan(0, length);

    public void Close() => Closes++;
}
