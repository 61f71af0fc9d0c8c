namespace Plaza.Game.Relay;

public sealed partial class ServerMvt
{
    /// <summary>
    /// A roster entry: the player's state fields from its last record, as UTF-8 text each followed by ';'.
    /// The key is field 0, the start of that text. The roster also keeps each entry on a list from most to
    /// least recently heard, in a spatial grid cell, and in a hash chain of its id.
    /// </summary>
    public sealed class PlayerSrv
    {
        internal PlayerSrv(int capacity) => data = new byte[Math.Max(capacity, 64)];

        internal byte[] data;

        /// <summary>Bytes of <see cref="data"/> in use.</summary>
        internal int dataLength;

        /// <summary>Length of field 0 within <see cref="data"/>.</summary>
        internal int idLength;

        /// <summary>The relay clock when the player's last record was taken.</summary>
        internal float lastUpdate;

        /// <summary>Position on the ground plane in scene units, read from fields 2 and 4.</summary>
        internal float x, z;

        internal ulong idHash;
        internal PlayerSrv? sameHash;

        internal PlayerSrv? newer;
        internal PlayerSrv? older;

        internal RosterGrid.Cell? cell;
        internal int indexInCell;

        /// <summary>Stamps by which one turn marks the entries it chose or has seen.</summary>
        internal long chosenInTurn;
        internal long shownInTurn;

        /// <summary>Set while the roster removes the entry.</summary>
        internal bool expiring;

        /// <summary>Entries the last nearby-first reply to this player carried (for the hysteresis band).</summary>
        internal readonly List<PlayerSrv> shown = [];

        internal ReadOnlySpan<byte> Id => data.AsSpan(0, idLength);

        internal ReadOnlySpan<byte> Data => data.AsSpan(0, dataLength);

        internal int RecordLength => dataLength + Movement.RosterReplyWriter.RecordOverhead;
    }
}
