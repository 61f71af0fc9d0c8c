using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Game.Assets;
using Plaza.Game.Backend;
using Plaza.Game.State;

namespace Plaza.Game.Scenes;

/// <summary>Registers the game's scenes by index: 0 start-up, 1 the menu, 2 the world.</summary>
public static class GameScenes
{
    public static void Register(GameLoop loop) => Register(loop, FrontOptions.Default);

    public static void Register(GameLoop loop, FrontOptions options)
    {
        loop.Scenes.Register(LoadgameScene.Index, LoadgameScene.Builder(options));
        loop.Scenes.Register(MenuScene.Index, MenuScene.Builder(options));
        loop.Scenes.Register(WorldScene.Index, WorldScene.Builder(options.World));
    }

    /// <summary>
    /// The game from its start: registers every scene on the host's loop, then builds scene 0 (or the scene
    /// that "Start:Scene" names).
    /// </summary>
    public static SceneBuilder Start(IConfiguration config)
    {
        FrontOptions options = FrontOptions.From(config);
        return (root, loop) =>
        {
            Register(loop, options);
            if (options.TourFolder.Length > 0)
            {
                var tour = new Node("FrontTour");
                tour.AddComponent(new FrontTour { folder = options.TourFolder });
                tour.SetParent(root, keepWorldPose: false);
            }
            switch (options.StartScene)
            {
                case MenuScene.Index:
                    // As the start-up scene would leave it: the account client, and a body to dress.
                    if (Internet.instance is null) SceneNodes.Child(root, "Internet").AddComponent(new Internet());
                    if (Z.myGenre is not (TemplateNames.Male or TemplateNames.Female)) Z.myGenre = TemplateNames.Male;
                    MenuScene.Build(root, loop, options);
                    break;
                case WorldScene.Index:
                    // As the direct world mode: the account client, the stored profile and a city.
                    WorldScene.Direct(config.GetInt("World:Location", 2), front: options)(root, loop);
                    break;
                default: LoadgameScene.Build(root, loop, options); break;
            }
        };
    }
}
