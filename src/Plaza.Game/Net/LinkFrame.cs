using System.Numerics;

namespace Plaza.Game.Net;

/// <summary>
/// What a component's frame loop hands its link thread, all taken in one frame: the account id, the player faced and
/// the relay host, for the voice thread whether the talk control is held, and for the movement thread the local pose,
/// emote, face and the ticket for that relay. Immutable and
/// replaced whole once a frame (<see cref="LinkSlot.Frame"/>), so that a record never mixes two frames and no link
/// thread reads the global state.
/// </summary>
/// <param name="Id">The account id; below 1 while the account has not answered.</param>
/// <param name="Front">The id of the remote player faced; 0 for nobody.</param>
/// <param name="Host">The relay host that a lookup of the link resolves.</param>
/// <param name="Ticket">The ticket text for this account on the link's relay host, or null.</param>
/// <param name="Talking">The talk control is held.</param>
public sealed record LinkFrame(long Id, long Front, string Host, Vector3 Position = default, float Heading = 0f, int Mvt = 0, int Face = 0,
    string? Ticket = null, bool Talking = false)
{
    /// <summary>The frame before the first: no account, nobody faced, no host.</summary>
    public static readonly LinkFrame None = new(0, 0, "");
}
