/*
 * Starts the game directly on scene 2 in a headless host and checks that a few frames are enough
 * to produce a dressed avatar, a location and a network object. The game keeps its state in
 * statics, so the test clears them before it starts and again when it ends, even after a failure.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Hosting;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.Scenes;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Tests.Scenes;

/// <summary>Opening the game on the world, for a demo or a screenshot, shows the player's avatar in a city.</summary>
[Collection("GlobalState")]
public sealed class StartSceneTests
{
    [Fact]
    public void Starting_on_the_world_dresses_the_avatar_and_places_a_city()
    {
        string folder = Directory.CreateTempSubdirectory("plaza-start-").FullName;
        try
        {
            Z.Reset();
            Internet.instance = null;
            AdsCtrl.instance = null;
            Z.Configure(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Profile:Folder"] = folder, ["Backend:Origin"] = FrontRig.Closed(), ["Start:Scene"] = "2",
            }).Build());
            var host = new HeadlessHost();
            // Start returns a delegate, which is called at once with the scene root and the loop
            // to fill the scene.
            GameScenes.Start(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Start:Scene"] = "2" }).Build())
                (host.Loop.SceneRoot, host.Loop);
            host.StepFrames(3);
            Ctrl ctrl = host.Loop.FindComponent<Ctrl>() ?? throw new InvalidOperationException("no avatar controller");
            Assert.NotNull(ctrl.Node.GetComponentInChildren<MenuDress>());
            Assert.Equal(2, Z.location);
            Assert.NotNull(Internet.instance);
        }
        finally
        {
            // Static state is cleared before the profile folder it was configured with is deleted.
            Internet.instance = null;
            AdsCtrl.instance = null;
            Z.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
