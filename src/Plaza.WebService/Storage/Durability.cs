namespace Plaza.WebService.Storage;

/// <summary>What a committed change must survive.</summary>
public enum Durability
{
    /// <summary>A power loss too: coins and purchases, new accounts. SQLite syncs the file at the commit.</summary>
    Full,

    /// <summary>
    /// A crash of the service, not a power loss: the last second of profile refreshes, chat lines and relay
    /// reports may be lost then, though never half of one. SQLite commits it without waiting for the disk.
    /// </summary>
    Normal,
}
