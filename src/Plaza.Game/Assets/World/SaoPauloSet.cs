namespace Plaza.Game.Assets.World;

public static class SaoPauloSet
{
    public static void Build(CityKit kit)
    {
        _ = kit;
    }
}
