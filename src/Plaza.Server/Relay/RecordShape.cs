namespace Plaza.Server.Relay;

/// <summary>What a movement record's shape allows, as <see cref="RecordScan"/> read it.</summary>
public enum RecordShape
{
    /// <summary>No '*': no reply.</summary>
    NoStar,

    /// <summary>Fewer than eight fields before the first '*': no roster change, no reply.</summary>
    Short,

    /// <summary>Eight fields that are no playable state (an id not canonical, a field not an integer of its range).</summary>
    NotPlayable,

    Playable,
}
