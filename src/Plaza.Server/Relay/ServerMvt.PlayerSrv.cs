using Plaza.Protocol.Movement;

namespace Plaza.Server.Relay;

public sealed partial class ServerMvt
{
    /// <summary>
    /// A roster entry: the player's state fields from its last record, as UTF-8 text each followed by ';', kept
    /// as the roster record a reply carries ("1;" state ";#") so that a reply copies it whole. The key is field
    /// 0, the start of the state. The roster also keeps each entry on a list from most to
    /// least recently heard and in a spatial grid cell, found by its parsed id.
    /// </summary>
    public sealed class PlayerSrv
    {
        internal PlayerSrv(int capacity) => data = new byte[Math.Max(capacity + Protocol.Movement.RosterReplyWriter.RecordOverhead, 64)];

        /// <summary>The roster record: "1;", the state, ";#".</summary>
        internal byte[] data;

        /// <summary>Bytes of the state within <see cref="data"/>.</summary>
        internal int dataLength;

        /// <summary>Length of field 0 within the state.</summary>
        internal int idLength;

        /// <summary>The relay clock when the player's last record was taken.</summary>
        internal float lastUpdate;

        /// <summary>Position on the ground plane in scene units, read from fields 2 and 4.</summary>
        internal float x, z;

        /// <summary>The relay clock when the entry was made.</summary>
        internal float joinedAt;

        /// <summary>The address group (see <see cref="AddressGroup"/>) whose ids-per-address count holds this entry.</summary>
        internal (ulong High, ulong Low) group;
        internal bool holdsGroup;

        internal PlayerSrv? newer;
        internal PlayerSrv? older;

        internal RosterGrid.Cell? cell;
        internal int indexInCell;

        /// <summary>Stamps by which one turn marks the entries it chose or has seen.</summary>
        internal long chosenInTurn;
        internal long shownInTurn;

        /// <summary>The id as a number (see <see cref="RecordScan"/>).</summary>
        internal int playerId;

        /// <summary>The address and port that made the entry or took it over with a ticket; see <see cref="SenderGuard"/>.</summary>
        internal System.Net.SocketAddress? owner;

        /// <summary>The entry came with a valid ticket: no other address may take it while it lives.</summary>
        internal bool ticketed;

        internal readonly byte[] ticket = new byte[Protocol.Tickets.PlayerTicket.MaxLength];
        internal int ticketLength;
        internal long ticketExpiry;

        /// <summary>The address token of <see cref="owner"/> for one minute, and the one of the minute before; see <see cref="AddressProof"/>.</summary>
        internal readonly byte[] token = new byte[AddressProof.TokenLength];
        internal readonly byte[] previousToken = new byte[AddressProof.TokenLength];
        internal readonly byte[] tokenPiece = new byte[AddressToken.PieceLength];
        internal long tokenMinute = long.MinValue;

        /// <summary>Set while the roster removes the entry.</summary>
        internal bool expiring;

        /// <summary>Entries the last nearby-first reply to this player carried (for the hysteresis band).</summary>
        internal readonly List<PlayerSrv> shown = [];

        /// <summary>Index among the roster's entries, in order of first arrival.</summary>
        internal int rosterIndex;

        /// <summary>Order of arrival on the roster: a player that leaves and comes back gets a new one.</summary>
        internal long serial;

        /// <summary>
        /// When the last reply to this player carried the whole roster, the newest serial then on it (and
        /// <see cref="shown"/> is empty); otherwise 0.
        /// </summary>
        internal long shownWholeUpTo;

        /// <summary>Replies to this player too small for everyone near it: the serial from which the next one goes on.</summary>
        internal long rotation;

        /// <summary>The last such reply to this player was too small for everyone near it: the next one likely is too.</summary>
        internal bool crowded;

        internal ReadOnlySpan<byte> Id => data.AsSpan(StateStart, idLength);

        internal ReadOnlySpan<byte> Data => data.AsSpan(StateStart, dataLength);

        /// <summary>The entry as a reply carries it.</summary>
        internal ReadOnlySpan<byte> Record => data.AsSpan(0, RecordLength);

        internal int RecordLength => dataLength + Protocol.Movement.RosterReplyWriter.RecordOverhead;

        private const int StateStart = 2;
    }
}
