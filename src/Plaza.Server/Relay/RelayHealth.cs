namespace Plaza.Server.Relay;

/// <summary>
/// Why a relay serves no more, for its host: a relay thread ended (its heartbeat went stale because the frame
/// loop stalled) or a socket could not be bound. A host that lived on would answer nothing and look healthy.
/// </summary>
public static class RelayHealth
{
    /// <summary>The reason in words, or null while both relays serve (or have not started yet).</summary>
    public static string? Problem(ServerMvt movement, ServerChat voice) =>
        movement.ThreadEnded ? "Relay stopped: the ServerMvt thread ended while the host runs"
        : voice.ThreadEnded ? "Relay stopped: the ServerChat thread ended while the host runs"
        : movement.SocketFailed ? "Relay stopped: ServerMvt could not bind UDP port " + movement.settings.MovementPortOrDefault
        : voice.SocketFailed ? "Relay stopped: ServerChat could not bind UDP port " + voice.settings.VoicePortOrDefault
        : null;
}
