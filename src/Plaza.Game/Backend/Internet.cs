using Plaza.Engine.Core;

namespace Plaza.Game.Backend;

/// <summary>
/// The client of the backend for the player's own account: creates or refreshes it, credits coins and buys
/// clothes. One per process; it survives scene loads so that a request outlives the scene that asked for it.
/// </summary>
public sealed class Internet : Component
{
    public static Internet? instance;

    public bool userOK;

    public void GetPlayerInfo() { }

    public void GetCoin(int value) { }

    public void BuyDress(string objID, int value, int color) { }
}
