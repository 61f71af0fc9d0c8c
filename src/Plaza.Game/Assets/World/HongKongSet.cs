namespace Plaza.Game.Assets.World;

public static class HongKongSet
{
    public static void Build(CityKit kit)
    {
        _ = kit;
    }
}
