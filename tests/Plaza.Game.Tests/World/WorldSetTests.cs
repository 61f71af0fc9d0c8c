/*
 * Checks the static world built for a location: which city shows, the nodes the game looks up by
 * name, and the free room for avatars and coins. Each test makes its own WorldScene, which has
 * already run a frame, and then reads the set or casts rays into its physics. Rays on the obstacle
 * mask ask whether the way is blocked; the ray on all layers finds the ground.
 */
using System.Numerics;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.World;

namespace Plaza.Game.Tests.World;

public sealed class WorldSetTests
{
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(2, WorldSet.Paris)]
    [InlineData(3, WorldSet.HongKong)]
    [InlineData(4, WorldSet.SaoPaulo)]
    [InlineData(5, WorldSet.NewYork)]
    [InlineData(6, null)]
    [InlineData(7, null)]
    public void The_region_picks_the_city_set_shown(int location, string? city)
    {
        var w = new WorldScene(location);
        // SingleOrDefault throws if two cities are active and gives null if none is, so this also
        // proves that at most one shows.
        Assert.Equal(city, w.Set.Cities.SingleOrDefault(c => c.ActiveSelf)?.Name);
        Assert.True(w.Set.Shared.ActiveInHierarchy);
        Assert.Equal(4, w.Set.Cities.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void The_scene_has_the_camera_and_the_world_canvas_the_game_looks_up_by_name()
    {
        var w = new WorldScene(2);
        Assert.NotNull(w.Loop.Find(WorldSet.CameraName)!.GetComponent<Camera>());
        Assert.Equal(CanvasRenderMode.WorldSpace, w.Loop.Find(WorldSet.CanvasName)!.GetComponent<Canvas>()!.RenderMode);
        // Stroll takes the node it stands on as its parent by this tag, which is how a walker
        // rides along with the ferry.
        Assert.Equal("parentable", w.Set.Ferry.Tag);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_spawn_area_is_open_and_flat_in_every_city(int location)
    {
        var w = new WorldScene(location);
        PhysicsWorld physics = w.Loop.Physics;
        for (int x = (int)WorldLayout.SpawnMinX; x <= (int)WorldLayout.SpawnMaxX; x++)
            for (int z = (int)WorldLayout.SpawnMinZ; z <= (int)WorldLayout.SpawnMaxZ; z++)
            {
                var feet = new Vector3(x, 0f, z);
                // Cast from 10 above the spot, so a roof or branch over it would be hit first and
                // fail the height check.
                Assert.True(physics.Raycast(feet + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, out RaycastHit ground));
                Assert.Equal(0f, ground.Point.Y, 1e-3f);
                Assert.Equal(Layers.Ground, ground.Node.Layer);
                for (int k = 0; k < 8; k++)
                {
                    // Eight directions 45 degrees apart, starting at +Z; k = 2 gives +X.
                    float a = k * MathF.PI / 4f;
                    var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                    Assert.False(physics.Raycast(feet + Vector3.UnitY, dir, 1f, Layers.ObstacleMask, out RaycastHit hit), $"{hit.Node} blocks {feet}");
                }
            }
    }

    /// <summary>
    /// The hits come first and show that the obstacle mask does find things, which gives the clear
    /// coin line its meaning.
    /// </summary>
    [Fact]
    public void Walls_and_posts_stop_the_obstacle_ray_and_the_coin_line_is_clear()
    {
        var w = new WorldScene(5);
        PhysicsWorld physics = w.Loop.Physics;
        // The hedge round the plaza.
        Assert.True(physics.Raycast(new Vector3(0f, 1f, WorldLayout.PlayMinZ + 0.5f), -Vector3.UnitZ, 1f, Layers.ObstacleMask, out _));
        // The walkway's railing, from the deck, and the deck's far end.
        var deck = new Vector3(WorldLayout.CoinX, WorldLayout.DeckTop + 1f, -45f);
        Assert.True(physics.Raycast(deck, Vector3.UnitX, 1.5f, Layers.ObstacleMask, out _));
        // Starts 0.8 inside the deck's end and runs 1, so the barrier may stand at most 0.2 beyond
        // the edge.
        Assert.True(physics.Raycast(new Vector3(WorldLayout.CoinX, WorldLayout.DeckTop + 1f, WorldLayout.DeckMinZ + 0.8f), -Vector3.UnitZ, 1f, Layers.ObstacleMask, out _));
        // Along the coin line nothing stands in the way.
        Assert.False(physics.Raycast(new Vector3(WorldLayout.CoinX, WorldLayout.DeckTop + 1f, WorldLayout.DeckMaxZ), -Vector3.UnitZ,
            WorldLayout.DeckMaxZ - WorldLayout.CoinMinZ, Layers.ObstacleMask, out _));
    }
}
