using System.Numerics;

namespace Plaza.Game.Assets.World;

/// <summary>Where things are in the world scene: the places other parts of the game rely on.</summary>
public static class WorldLayout
{
    /// <summary>The avatar appears at a random whole (x, z) in this area, which is kept open and flat at y = 0.</summary>
    public const float SpawnMinX = -5f, SpawnMaxX = 4f, SpawnMinZ = -45f, SpawnMaxZ = -21f;

    /// <summary>Coins appear at (−56, 3, z), z a whole number from −52 to −38, over the raised walkway.</summary>
    public const float CoinX = -56f, CoinY = 3f, CoinMinZ = -52f, CoinMaxZ = -38f;

    /// <summary>
    /// The first coin of a visit stands in the spawn area, at a whole (x, z) this far from the avatar and at its
    /// waist, so a new player finds one at once; the later ones come on the walkway.
    /// </summary>
    public const float FirstCoinY = 0.5f, FirstCoinNear = 4f, FirstCoinFar = 8f;

    /// <summary>The walkway's deck: 3 wide, its top at 2.5 so the coin hovers at an avatar's waist.</summary>
    public const float DeckTop = 2.5f, DeckMinZ = -55f, DeckMaxZ = -35f, DeckHalfWidth = 1.5f;

    /// <summary>The ramp climbs from the ground at this z to the deck's north end, about 12° up.</summary>
    public const float RampFootZ = -23f;

    /// <summary>The canal south of the spawn area, crossed by the ferry and by the boulevard's bridge.</summary>
    public const float CanalMinX = -40f, CanalMaxX = 40f, CanalMinZ = -70f, CanalMaxZ = -62f, CanalFloor = -1f, WaterLevel = -0.35f;

    /// <summary>The canal bed climbs back to the ground over this length at both ends.</summary>
    public const float CanalRamp = 6f;

    /// <summary>The ferry's deck: flush with the banks, shuttling across the canal.</summary>
    public static readonly Vector3 FerrySize = new(4f, 0.4f, 3.6f);
    public static readonly Vector3 FerryNorth = new(0f, 0f, CanalMaxZ - 1.85f);
    public static readonly Vector3 FerrySouth = new(0f, 0f, CanalMinZ + 1.85f);

    /// <summary>The boulevard runs north-south over the canal on a bridge.</summary>
    public const float BoulevardMinX = 26f, BoulevardMaxX = 34f;

    /// <summary>The avenue runs east-west south of the canal.</summary>
    public const float AvenueMinZ = -90f, AvenueMaxZ = -80f;

    /// <summary>The hedge round the walkable plaza; the city sets stand round and beyond it.</summary>
    public const float PlayMinX = -90f, PlayMaxX = 70f, PlayMinZ = -135f, PlayMaxZ = 30f;

    public static readonly Vector3 Fountain = new(14f, 0f, -38f);
}
