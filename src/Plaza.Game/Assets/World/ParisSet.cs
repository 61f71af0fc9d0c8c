namespace Plaza.Game.Assets.World;

public static class ParisSet
{
    public static void Build(CityKit kit)
    {
        _ = kit;
    }
}
