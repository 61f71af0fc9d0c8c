namespace Plaza.Game.Relay;

public sealed partial class ServerMvt
{
    /// <summary>
    /// A roster entry: the player's state fields from its last record, as UTF-8 text each followed by ';'.
    /// The key is field 0, the start of that text. Entries also sit on a list from most to least recently heard.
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

        internal PlayerSrv? newer;
        internal PlayerSrv? older;

        /// <summary>Marks the entries a capped reply carries, by turn.</summary>
        internal long chosenInTurn;

        internal ReadOnlySpan<byte> Id => data.AsSpan(0, idLength);

        internal ReadOnlySpan<byte> Data => data.AsSpan(0, dataLength);
    }
}
