namespace Plaza.Game.Safety;

/// <summary>
/// The player's safety tools, process-wide: the block list, the voice choices per player, the personal space and
/// the suspension text of a banned account.
/// </summary>
public static class PlayerSafety
{
    public static BlockList blocks { get; } = new();

    public static VoiceChoices voice { get; } = new();

    /// <summary>What the backend said of a suspended account, shown instead of the game; null while not suspended.</summary>
    public static string? suspended { get; set; }

    /// <summary>Whether a remote player is hidden from this one: blocked by this player.</summary>
    public static bool Hidden(long id) => blocks.Contains(id);

    /// <summary>Whether a player's voice is dropped as it arrives: muted or blocked. Any thread.</summary>
    public static bool Silenced(long id) => blocks.Contains(id) || voice.IsMuted(id);

    internal static void Reset()
    {
        blocks.Clear();
        voice.Clear();
        suspended = null;
    }
}
