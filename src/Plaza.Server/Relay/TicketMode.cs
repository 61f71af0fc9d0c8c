namespace Plaza.Server.Relay;

/// <summary>What the movement relay makes of the players' tickets ("Relay:Tickets").</summary>
public enum TicketMode
{
    /// <summary>Tickets are not read; an id is held by the address that sent it first while its entry lives.</summary>
    Off,

    /// <summary>
    /// As <see cref="Off"/>, and an id that came with a valid ticket is held by its address against every other
    /// one; a valid ticket takes an id back from an address that holds it without one.
    /// </summary>
    Prefer,

    /// <summary>Records without a valid ticket are dropped.</summary>
    Require,
}
