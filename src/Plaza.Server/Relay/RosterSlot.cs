using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// A roster entry as a reply looks at it: its position, and its roster record (copied in when short enough),
/// kept by value in arrays so that measuring and writing the players of a crowd walks memory in order rather
/// than visiting each entry's objects.
/// </summary>
public struct RosterSlot
{
    /// <summary>Roster records up to this many bytes are kept in the slot itself.</summary>
    public const int InlineRecord = 48;

    public PlayerSrv Entry;

    /// <summary>The entry's order of arrival on the roster.</summary>
    public long Serial;

    public float X, Z;
    public int RecordLength;
    private InlineBytes inline;

    public static RosterSlot Of(PlayerSrv entry)
    {
        var slot = new RosterSlot { Entry = entry, Serial = entry.serial, X = entry.x, Z = entry.z, RecordLength = entry.RecordLength };
        if (slot.RecordLength <= InlineRecord) entry.Record.CopyTo(slot.inline);
        return slot;
    }

    /// <summary>The roster record, from the slot when it was short enough to be kept there.</summary>
    [UnscopedRef]
    public readonly ReadOnlySpan<byte> Record => RecordLength <= InlineRecord ? ((ReadOnlySpan<byte>)inline)[..RecordLength] : Entry.Record;

    [InlineArray(InlineRecord)]
    private struct InlineBytes
    {
        private byte first;
    }
}
