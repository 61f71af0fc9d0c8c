namespace Plaza.Game.Assets.World;

public static class NewYorkSet
{
    public static void Build(CityKit kit)
    {
        _ = kit;
    }
}
