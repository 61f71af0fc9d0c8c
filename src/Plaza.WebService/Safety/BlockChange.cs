namespace Plaza.WebService.Safety;

/// <summary>What a block did.</summary>
public enum BlockChange
{
    Done,

    /// <summary>The block list already holds "Service:BlockListMax" players.</summary>
    Full,

    /// <summary>An account cannot block itself.</summary>
    Self,
}
