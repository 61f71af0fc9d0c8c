namespace Plaza.Game.Assets;

/// <summary>The physics layers of the world, and the masks the avatar controller's rays use.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Floors, streets, ramps, decks and platforms: what the avatar stands on.</summary>
    public const int Ground = 8;

    /// <summary>Walls, railings, posts, trees: what stops the avatar's forward (obstacle) ray.</summary>
    public const int Obstacle = 9;

    /// <summary>The remote avatars' colliders, hit by the facing ray.</summary>
    public const int RemoteAvatar = 10;

    public const int LocalAvatar = 11;

    /// <summary>Coins: on neither ray's mask, so the avatar walks into them.</summary>
    public const int Coin = 12;

    public const int ObstacleMask = 1 << Obstacle;

    public const int RemoteAvatarMask = 1 << RemoteAvatar;
}
