/*
 * Numbers the relay's movement input faults and builds the counter whose texts those numbers
 * index.
 */
namespace Plaza.Server.Relay;

/// <summary>The kinds of movement datagram that the relay drops, as <see cref="InputFaults"/> counts and logs them.</summary>
public static class MovementFault
{
    /// <summary>
    /// Values run from 0 without gaps, since InputFaults uses them directly as array indexes; one
    /// without a text would throw there.
    /// </summary>
    public const int NoStar = 0;
    public const int Short = 1;
    public const int NotPlayable = 2;
    public const int NoEcho = 3;
    public const int NotOwner = 4;
    public const int RosterFull = 5;
    public const int IdsPerAddress = 6;
    public const int NoTicket = 7;
    public const int FarTicket = 8;

    /// <summary>
    /// Texts match the constants by position alone: NotOwner = 4 picks the fifth, first logged as
    /// "ServerMvt#Records for an id that another address holds dropped: 1". Each call starts a new
    /// counter at zero.
    /// </summary>
    public static InputFaults Counter() => new(nameof(ServerMvt),
        "Records without '*' dropped",
        "Records of fewer than eight fields dropped",
        "Records that are no playable state dropped",
        "Records without a sequence field taken unanswered",
        "Records for an id that another address holds dropped",
        "New ids refused, the roster is full (Relay:MaxPlayers)",
        "New ids refused, their address holds Relay:IdsPerAddress ids",
        "Records without a valid ticket refused (Relay:Tickets=require: clients without tickets cannot play here)",
        "Tickets refused, their expiry lies further ahead than Relay:TicketMaxSeconds");
}
