/*
 * Walks the local avatar's template through the bare world scene, with Stroll steering it from
 * waypoint to waypoint. The tests show that the layout can be walked: the space under the walkway
 * lets the avatar out again, the walkway leads through the coin spots, and the ferry carries it
 * over the canal. Touches sits on the coins and records which colliders entered them. Z is reset
 * around each test, because the avatar reads it when it is spawned.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;
using Plaza.Game.Assets;
using Plaza.Game.Assets.World;
using Plaza.Game.State;

namespace Plaza.Game.Tests.World;

/// <summary>The local avatar's real capsule walks the world; its skirt reads the global state.</summary>
[Collection("GlobalState")]
public sealed class CoinLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose bracket each one and no state
    /// leaks in from, or out to, other tests.
    /// </summary>
    public CoinLineTests() => Z.Reset();

    public void Dispose() => Z.Reset();

    private sealed class Touches : Component
    {
        /// <summary>
        /// A collider that leaves and enters again is listed twice; the test asks only whether it
        /// is there.
        /// </summary>
        public readonly List<Collider> Seen = [];

        public override void OnTriggerEnter(Collider other) => Seen.Add(other);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void An_avatar_under_the_walkway_that_walks_toward_the_ramp_is_never_wedged_under_it(int location)
    {
        var w = new WorldScene(location);
        // Starts on the ground beneath the deck, 4 units in from its end, with the waypoint
        // straight ahead beyond that end, so the direct way leads in under the ramp.
        Node player = w.Spawn(TemplateNames.LocalPlayer, new Vector3(WorldLayout.CoinX, 0.1f, WorldLayout.DeckMaxZ - 4f));
        var into = player.AddComponent(new Stroll { Waypoints = [new(WorldLayout.CoinX, 0f, WorldLayout.RampFootZ - 2f)] });
        w.Host.StepFor(4f);
        // Held where the avatar still stands upright, not in under the ramp where it is lower than an avatar.
        Assert.True(player.Position.Z < WorldLayout.DeckMaxZ + 0.5f, $"under the ramp at {player.Position}");
        // Switched off before the second Stroll is added, or two of them would steer the same
        // avatar.
        into.Enabled = false;
        // Out sideways between the pillars, and on.
        var away = player.AddComponent(new Stroll { Waypoints = [new(WorldLayout.CoinX + 6f, 0f, player.Position.Z), new(WorldLayout.CoinX + 6f, 0f, -20f)] });
        Assert.True(w.Host.StepUntil(() => away.Done, maxFrames: 60 * 10), $"stuck at {player.Position}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void An_avatar_walks_from_the_spawn_area_up_the_walkway_and_through_every_coin_spot(int location)
    {
        var w = new WorldScene(location);
        var coins = new List<Touches>();
        // One coin at each whole z, so the coin at index i stands at CoinMinZ + i, which the
        // failure message below relies on.
        for (int z = (int)WorldLayout.CoinMinZ; z <= (int)WorldLayout.CoinMaxZ; z++)
        {
            Node coin = w.Spawn(TemplateNames.Coin, new Vector3(WorldLayout.CoinX, WorldLayout.CoinY, z));
            coins.Add(coin.AddComponent(new Touches()));
        }
        Node player = w.Spawn(TemplateNames.LocalPlayer, new Vector3(0f, 0.1f, WorldLayout.SpawnMaxZ));
        var stroll = player.AddComponent(new Stroll
        {
            Waypoints =
            [
                new(0f, 0f, -19f), new(WorldLayout.CoinX, 0f, -19f), new(WorldLayout.CoinX, 0f, -45f), new(WorldLayout.CoinX, 0f, -53.5f),
            ],
        });

        // Next becomes 3 when the waypoint at index 2, z -45, is reached. Height and place are
        // checked there, in the middle of the walkway, before the walk goes on to its end.
        Assert.True(w.Host.StepUntil(() => stroll.Next == 3, maxFrames: 60 * 40), $"stuck at {player.Position}");
        Assert.Equal(WorldLayout.DeckTop, player.Position.Y, 0.08f);
        Assert.Equal(-45f, player.Position.Z, 0.3f);
        Assert.True(w.Host.StepUntil(() => stroll.Done, maxFrames: 60 * 10), $"stuck at {player.Position}");

        Collider capsule = player.GetComponent<CapsuleCollider>()!;
        for (int i = 0; i < coins.Count; i++)
            Assert.True(coins[i].Seen.Contains(capsule), $"coin at z {WorldLayout.CoinMinZ + i} not touched");
        Assert.Equal("Player", player.Tag);
    }

    [Fact]
    public void An_avatar_rides_the_ferry_across_the_canal()
    {
        var w = new WorldScene(2);
        Node ferry = w.Set.Ferry;
        Node player = w.Spawn(TemplateNames.LocalPlayer, new Vector3(0f, 0.1f, -58f));
        // Index 2 is the south landing. While it is next and the ferry is still more than 0.05
        // north of it, the avatar stands still, so the ferry and not its legs takes it across.
        var stroll = player.AddComponent(new Stroll
        {
            Waypoints = [new(0f, 0f, -60f), WorldLayout.FerryNorth, WorldLayout.FerrySouth, new(0f, 0f, -75f)],
            // Stand on the deck until the ferry has crossed.
            HoldAt = next => next == 2 && ferry.Position.Z > WorldLayout.FerrySouth.Z + 0.05f,
        });

        Assert.True(w.Host.StepUntil(() => stroll.Done, maxFrames: 60 * 30), $"stuck at {player.Position}, ferry at {ferry.Position}");
        // The avatar has walked off by now and is still the ferry's child: stepping onto plain
        // ground does not change the parent.
        Assert.Same(ferry, player.Parent);
        Assert.Equal(0f, player.Position.Y, 0.08f);
        Assert.True(player.Position.Z < WorldLayout.CanalMinZ - 2f);
    }
}
