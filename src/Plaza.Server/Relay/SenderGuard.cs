using System.Net;
using System.Text;
using Plaza.Protocol.Tickets;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// Who may speak for an id on the movement relay, refusing in order of cost: the owner of the entry first (an
/// entry belongs to the address and port that made it until it expires), then the bounds on new ids (a full
/// roster, the ids an address holds, the new ids it adds a second), and only then a ticket's expiry and MAC.
/// With tickets (see <see cref="TicketMode"/>) a valid ticket takes an id from an address that holds it without
/// one, an entry that came with one is held against every other address, and in <see cref="TicketMode.Require"/>
/// a record without one is dropped. A ticket is checked once per entry and address: seen again from the owner, its
/// MAC is not computed again. Bans are looked at by the caller between the bounds and the ticket
/// (<see cref="AdmitsCheaply"/>, then <see cref="AdmitsTicket"/>). Used by the relay thread alone.
/// </summary>
public sealed class SenderGuard
{
    private readonly TicketMode mode;
    private readonly byte[] key;
    private readonly ReplyBudget newIds;
    private readonly int idsPerAddress;
    private readonly int maxPlayers;
    private readonly long ticketMaxSeconds;
    private readonly InputFaults faults;
    private readonly TimeProvider clock;

    // The ticket of the record last checked, for the entry it is then taken into.
    private bool lastValid;
    private bool lastCached;
    private long lastExpiry;

    /// <param name="clock">The UTC clock that a ticket's expiry is read against.</param>
    public SenderGuard(RelaySettings settings, InputFaults faults, TimeProvider clock)
    {
        this.clock = clock;
        mode = settings.TicketsInForce;
        key = Encoding.UTF8.GetBytes(settings.ReportKey);
        newIds = new ReplyBudget(nameof(ServerMvt), settings.NewIdsPerSecondPerIp, "New ids: {0} records refused", perGroup: true);
        idsPerAddress = settings.IdsPerAddress;
        maxPlayers = settings.MaxPlayersOrDefault;
        ticketMaxSeconds = settings.TicketMaxSeconds;
        this.faults = faults;
    }

    public TicketMode Mode => mode;

    /// <summary>Whether the record last let through by <see cref="AdmitsTicket"/> carried a valid ticket.</summary>
    public bool LastTicketed => lastValid;

    /// <summary>
    /// The checks that cost no MAC: whether a record from <paramref name="from"/> for <paramref name="entry"/>
    /// (null: a new id) may go on to the ban and the ticket.
    /// </summary>
    public bool AdmitsCheaply(PlayerSrv? entry, in RecordScan record, SocketAddress from, MovementRoster roster)
    {
        if (entry is not null)
        {
            if (entry.owner!.Equals(from)) return true;
            // Another address: only a valid ticket takes an entry, and only one that came without a ticket.
            if (mode != TicketMode.Off && !entry.ticketed) return true;
            faults.Count(MovementFault.NotOwner);
            return false;
        }
        // Under require, a new id without a ticket that could be valid goes before it costs its address a new id.
        if (mode == TicketMode.Require && !Plausible(record))
        {
            faults.Count(MovementFault.NoTicket);
            return false;
        }
        if (roster.Count >= maxPlayers)
        {
            faults.Count(MovementFault.RosterFull);
            return false;
        }
        if (idsPerAddress > 0 && roster.IdsHeldBy(AddressGroup.Of(from)) >= idsPerAddress)
        {
            faults.Count(MovementFault.IdsPerAddress);
            return false;
        }
        return newIds.TryTake(from, 1);
    }

    /// <summary>The ticket's part, after <see cref="AdmitsCheaply"/> and the ban: whether the record may be taken.</summary>
    public bool AdmitsTicket(PlayerSrv? entry, in RecordScan record, SocketAddress from)
    {
        lastCached = false;
        lastValid = mode != TicketMode.Off && IsValid(entry, record, from);
        if (mode == TicketMode.Require && !lastValid)
        {
            faults.Count(MovementFault.NoTicket);
            return false;
        }
        if (entry is null || entry.owner!.Equals(from)) return true;
        if (lastValid) return true;
        faults.Count(MovementFault.NotOwner);
        return false;
    }

    /// <summary>
    /// Makes the sender the owner of the entry its record was just taken into, and keeps its ticket when it was
    /// valid; true when the entry changed hands (or is new).
    /// </summary>
    public bool Own(PlayerSrv entry, ReadOnlySpan<byte> ticket, SocketAddress from, MovementRoster roster)
    {
        bool moved = entry.owner is null || !entry.owner.Equals(from);
        if (moved)
        {
            if (entry.owner is null || entry.owner.Size != from.Size) entry.owner = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(entry.owner.Buffer.Span);
            roster.Hold(entry, AddressGroup.Of(from));
            // The address token belongs to the address: the new one gets its own.
            entry.tokenMinute = long.MinValue;
        }
        if (lastValid && !lastCached)
        {
            entry.ticketed = true;
            entry.ticketExpiry = lastExpiry;
            ticket.CopyTo(entry.ticket);
            entry.ticketLength = ticket.Length;
        }
        return moved;
    }

    /// <summary>Whether the record carries a ticket of the right shape whose expiry lies ahead within the bound (its MAC unchecked).</summary>
    private bool Plausible(in RecordScan record)
    {
        if (record.Ticket.IsEmpty || record.Ticket.Length > PlayerTicket.MaxLength || record.TicketExpiry < 0) return false;
        long ahead = record.TicketExpiry - clock.GetUtcNow().ToUnixTimeSeconds();
        if (ahead <= 0) return false;
        if (ahead <= ticketMaxSeconds) return true;
        faults.Count(MovementFault.FarTicket);
        return false;
    }

    private bool IsValid(PlayerSrv? entry, in RecordScan record, SocketAddress from)
    {
        ReadOnlySpan<byte> ticket = record.Ticket;
        if (ticket.IsEmpty || ticket.Length > PlayerTicket.MaxLength || record.TicketExpiry < 0) return false;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // The ticket that the entry came with, seen again from its owner: its MAC was checked then.
        if (entry is { ticketed: true } && entry.owner!.Equals(from) && ticket.SequenceEqual(entry.ticket.AsSpan(0, entry.ticketLength)))
        {
            lastCached = true;
            lastExpiry = entry.ticketExpiry;
            return now < lastExpiry;
        }
        if (record.TicketExpiry <= now) return false;
        if (record.TicketExpiry - now > ticketMaxSeconds)
        {
            faults.Count(MovementFault.FarTicket);
            return false;
        }
        return PlayerTicket.IsValid(key, record.Id, ticket, now, out lastExpiry);
    }
}
