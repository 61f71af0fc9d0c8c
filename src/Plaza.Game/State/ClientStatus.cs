namespace Plaza.Game.State;

/// <summary>
/// What the world's clients know that <see cref="Z"/> does not hold, for the host's status line: the movement
/// client sets <see cref="roster"/> and <see cref="avatars"/> every frame, the voice client <see cref="canSpeak"/>
/// whenever it colours the microphone image. Main thread only; a client that leaves the world puts its values back.
/// </summary>
public static class ClientStatus
{
    /// <summary>Entries on the client roster.</summary>
    public static int roster;

    /// <summary>Roster entries whose avatar has been created (the profile arrived).</summary>
    public static int avatars;

    /// <summary>Whether the microphone image shows green (the player may talk).</summary>
    public static bool canSpeak;

    /// <summary>Back to nobody heard and not ready to talk.</summary>
    public static void Reset()
    {
        roster = 0;
        avatars = 0;
        canSpeak = false;
    }
}
