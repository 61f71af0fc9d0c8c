namespace Plaza.Game.World;

/// <summary>The input actions an on-screen button or a key can ask for; only <see cref="jump"/> acts in the world.</summary>
public enum Action
{
    fire = 0,
    grenade = 1,
    nothing = 2,
    reload = 3,
    damage = 4,
    crouch = 5,
    next = 6,
    jump = 7,
}
