using System.Text;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Tickets;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Security;

/// <summary>What the relay-side attack tests share: a usable key, tickets made with it, records carrying them.</summary>
internal static class SecureRelay
{
    public const string Key = "attack-table-relay-key-0123456789abcdef";

    /// <summary>The relay's shipped defaults but for ephemeral ports and a report origin where nothing listens; with the key.</summary>
    public static RelaySettings Defaults(TicketMode? mode = null, string reportOrigin = "http://127.0.0.1:9")
    {
        var settings = new RelaySettings { MovementPort = 0, VoicePort = 0, ReportOrigin = reportOrigin, ReportKey = mode == TicketMode.Off ? "" : Key };
        return mode is { } m && m != TicketMode.Off ? settings with { Tickets = m } : settings;
    }

    public static string Ticket(long id, long seconds = 600) =>
        PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), id, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + seconds);

    /// <summary>A record of <paramref name="id"/> at x, with its ticket unless <paramref name="ticketed"/> is false.</summary>
    public static string Record(long id, int seq, bool ticketed = true, int x = 0, string token = "") =>
        id + ";0;" + x + ";0;0;0;0;0;" + seq + ";**" + (ticketed ? Ticket(id) + (token.Length > 0 ? "*" + token : "") : "");

    /// <summary>The address token of a reply ("2;" token "#" after the echo), or "".</summary>
    public static string Token(string? reply)
    {
        if (reply is null) return "";
        int at = reply.IndexOf("#2;", StringComparison.Ordinal);
        return at < 0 ? "" : reply.Substring(at + 3, AddressProof.TokenLength);
    }

    /// <summary>Sends ticketed records until the reply carries the whole roster (the token brought back); returns that reply.</summary>
    public static string Prove(Peer peer, long id, ref int seq)
    {
        string? reply = peer.Exchange(Record(id, seq++));
        Assert.NotNull(reply);
        string token = Token(reply);
        return token.Length == 0 ? reply : peer.Exchange(Record(id, seq++, token: token))!;
    }

    /// <summary>The ids of the players in a roster reply.</summary>
    public static int[] Ids(string reply) =>
        [.. reply.Split('#').Where(p => p.StartsWith("1;", StringComparison.Ordinal)).Select(p => int.Parse(p.Split(';')[1]))];
}
