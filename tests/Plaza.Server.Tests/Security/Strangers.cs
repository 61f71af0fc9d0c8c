using System.Globalization;
using System.Text;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Tickets;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Security;

/// <summary>
/// What the tests of strangers against a relay share: a victim playing from 127.0.0.1, an observer from 127.0.0.3
/// that reports what players see, and an attacker from 127.0.0.2, with the records and tickets they send.
/// </summary>
internal static class Strangers
{
    public const string Key = "attack-test-region-key-of-32-bytes-";
    public const int Victim = 4711;
    public const int Observer = 815;

    public static RelaySettings Guarded(TicketMode mode, int newIdsPerSecond = 0) =>
        RelayRig.Local() with { ReportKey = Key, Tickets = mode, NewIdsPerSecondPerIp = newIdsPerSecond };

    public static string Ticket(int id) =>
        PlayerTicket.Create(Encoding.UTF8.GetBytes(Key), id, DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds());

    public static string? TokenIn(string? reply) =>
        reply?.Split('#').FirstOrDefault(p => p.StartsWith("2;", StringComparison.Ordinal))?[2..];

    public static string Record(string id, int seq, int x, string ticket = "") =>
        id + ";0;" + x.ToString(CultureInfo.InvariantCulture) + ";0;0;90;0;0;" + seq.ToString(CultureInfo.InvariantCulture) + ";**" + ticket;

    /// <summary>The x of a player in a reply, in thousandths, or null when the reply does not carry it.</summary>
    public static int? XOf(string? reply, int id)
    {
        if (reply is null) return null;
        var records = new List<RosterRecord>();
        new RosterReplyReader().Read(Encoding.UTF8.GetBytes(reply), -1, records);
        foreach (RosterRecord r in records)
            if (r.Id == id) return (int)MathF.Round(r.X * 1000f);
        return null;
    }
}
