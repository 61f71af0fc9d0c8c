using Plaza.Engine.Core;

namespace Plaza.Game.Scenes;

/// <summary>Registers the game's scenes by index: 2 the world.</summary>
public static class GameScenes
{
    public static void Register(GameLoop loop)
    {
        loop.Scenes.Register(WorldScene.Index, WorldScene.Build);
    }
}
