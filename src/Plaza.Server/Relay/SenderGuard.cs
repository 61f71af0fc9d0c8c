using System.Net;
using System.Text;
using Plaza.Protocol.Tickets;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// Who may speak for an id on the movement relay. An entry belongs to the address (and port) that made it until it
/// expires; records for it from any other address are dropped. With tickets (see <see cref="TicketMode"/>) a
/// valid ticket takes an id from an address that holds it without one, an entry that came with one is held
/// against every other address, and in <see cref="TicketMode.Require"/> a record without one is dropped. A source
/// address may add only a few new ids a second, so that a flood of made-up ids fills neither the roster nor the
/// players' screens. Used by the relay thread alone.
/// </summary>
public sealed class SenderGuard
{
    private readonly TicketMode mode;
    private readonly byte[] key;
    private readonly ReplyBudget newIds;

    // The ticket of the record last checked, for the entry it is then taken into.
    private bool lastValid;
    private long lastExpiry;

    /// <param name="key">The region's relay key; without one, tickets cannot be checked and are not read.</param>
    /// <param name="newIdsPerSecond">New ids one source address may add a second (also the burst); 0 for no limit.</param>
    public SenderGuard(TicketMode mode, string key, int newIdsPerSecond)
    {
        this.mode = key.Length == 0 ? TicketMode.Off : mode;
        this.key = Encoding.UTF8.GetBytes(key);
        newIds = new ReplyBudget(nameof(ServerMvt), newIdsPerSecond, "New ids: {0} records refused");
    }

    public TicketMode Mode => mode;

    /// <summary>Whether the record last let through by <see cref="Admits"/> carried a valid ticket.</summary>
    public bool LastTicketed => lastValid;

    /// <summary>Whether a record from <paramref name="from"/> for <paramref name="entry"/> (null: a new id) may be taken.</summary>
    public bool Admits(PlayerSrv? entry, int id, ReadOnlySpan<byte> ticket, SocketAddress from)
    {
        lastValid = mode != TicketMode.Off && IsValid(entry, id, ticket);
        if (mode == TicketMode.Require && !lastValid) return false;
        if (entry is null) return newIds.TryTake(from, 1);
        return entry.owner!.Equals(from) || (lastValid && !entry.ticketed);
    }

    /// <summary>
    /// Makes the sender the owner of the entry its record was just taken into, and keeps its ticket when it was
    /// valid; true when the entry changed hands (or is new).
    /// </summary>
    public bool Own(PlayerSrv entry, ReadOnlySpan<byte> ticket, SocketAddress from)
    {
        bool moved = entry.owner is null || !entry.owner.Equals(from);
        if (moved)
        {
            if (entry.owner is null || entry.owner.Size != from.Size) entry.owner = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(entry.owner.Buffer.Span);
        }
        if (lastValid)
        {
            entry.ticketed = true;
            entry.ticketExpiry = lastExpiry;
            ticket.CopyTo(entry.ticket);
            entry.ticketLength = ticket.Length;
        }
        return moved;
    }

    private bool IsValid(PlayerSrv? entry, int id, ReadOnlySpan<byte> ticket)
    {
        if (ticket.IsEmpty || ticket.Length > PlayerTicket.MaxLength) return false;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The ticket that the entry came with, seen again: its MAC was checked then, so only its expiry is read.
        if (entry is { ticketed: true } && ticket.SequenceEqual(entry.ticket.AsSpan(0, entry.ticketLength)))
        {
            lastExpiry = entry.ticketExpiry;
            return now < lastExpiry;
        }
        return PlayerTicket.IsValid(key, id, ticket, now, out lastExpiry);
    }
}
