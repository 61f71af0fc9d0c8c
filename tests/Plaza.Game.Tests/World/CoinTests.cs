/*
 * Follows coins from the spawner's timing through the touch to the balance kept by the backend.
 * Until runs the scene's own clock to absolute times, while Run steps against the wall clock where
 * a reply has to come over the network; tests with credits need both. Touch puts the avatar on a
 * coin at once, and Walker gets it there through the input stick. Z holds the coin flag, the
 * balance and the account's identity, which CoinsAsync uses to ask the backend for its own count.
 */
using System.Diagnostics;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Physics;
using Plaza.Game.Assets.World;
using Plaza.Game.Backend;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The coin spawner and the coin in the real world scene; credits land in the real backend.</summary>
[Collection("GlobalState")]
public sealed class CoinTests
{
    private static Coins? Coin(WorldRig w) => w.Host.Loop.FindComponent<Coins>();

    /// <summary>
    /// Times count from the level's load, so successive calls are marks on one timeline and not
    /// waits added to each other.
    /// </summary>
    private static void Until(WorldRig w, float seconds) =>
        Assert.True(w.Host.StepUntil(() => w.Host.Loop.Time.TimeSinceLevelLoad >= seconds, maxFrames: 60 * 60));

    /// <summary>Stands the avatar on the ground (or the walkway) where the coin is, so its capsule enters the trigger.</summary>
    private static void Touch(WorldRig w, Coins coin) =>
        w.Place(new Vector3(coin.Node.Position.X, coin.Node.Position.Y - 0.45f, coin.Node.Position.Z), 0.1f);

    [Fact]
    public void The_first_coin_comes_at_5_s_near_the_avatar_a_coin_taken_at_7_s_is_gone_at_8_s_and_the_next_comes_on_the_walkway_at_the_15_s_check()
    {
        using var w = new WorldRig();
        // 4.9 and 5.1 bracket the spawner's check at 5 s; the later pairs of times work the same
        // way.
        Until(w, 4.9f);
        Assert.Null(Coin(w));
        Assert.False(Z.coinAvailable);
        // Taken before the coin appears, because the coin's distance is measured from where the
        // avatar stood then.
        Vector3 avatar = w.Avatar.Position;
        Until(w, 5.1f);
        Coins coin = Coin(w)!;
        Assert.True(Z.coinAvailable);
        Vector3 at = coin.Node.Position;
        // The first of the visit: in the open spawn area, a few steps from the avatar, at its waist.
        Assert.Equal(WorldLayout.FirstCoinY, at.Y);
        Assert.InRange(at.X, WorldLayout.SpawnMinX, WorldLayout.SpawnMaxX);
        Assert.InRange(at.Z, WorldLayout.SpawnMinZ, WorldLayout.SpawnMaxZ);
        // The half unit of slack allows for the rounding to whole coordinates, which the next line
        // checks.
        Assert.InRange(Vector2.Distance(new(at.X, at.Z), new(avatar.X, avatar.Z)), WorldLayout.FirstCoinNear - 0.5f, WorldLayout.FirstCoinFar + 0.5f);
        Assert.Equal((MathF.Round(at.X), MathF.Round(at.Z)), (at.X, at.Z));
        Assert.Equal(w.Ctrl.posCoin, at);
        // The coin must not hang under the avatar's node, or it would move along with it.
        Assert.Null(coin.Node.Parent?.GetComponent<Ctrl>());

        Until(w, 7f);
        Assert.False(coin.collected);
        Touch(w, coin);
        Assert.True(coin.collected);
        // It rises by its own age every frame: faster and faster.
        float y0 = coin.Node.Position.Y;
        w.Host.Step();
        float y1 = coin.Node.Position.Y;
        // One frame's rise equals destroyit as it stands after that frame. As destroyit grows with
        // time, the next frame's rise is larger.
        Assert.Equal(coin.destroyit, y1 - y0, 4);
        w.Host.Step();
        Assert.True(coin.Node.Position.Y - y1 > y1 - y0);
        w.Place(new Vector3(0f, 0.3f, -30f), 0.1f);

        Until(w, 7.9f);
        // Taking the coin does not clear the flag; it stays set while the coin rises and falls
        // only when the coin goes, about a second after the touch.
        Assert.True(Z.coinAvailable);
        Until(w, 8.25f);
        Assert.False(Z.coinAvailable);
        Assert.Null(Coin(w));
        // The flag has been clear since about 8 s, yet no coin is there: the spawner waits for its
        // check at 15 s.
        Until(w, 14.9f);
        Assert.Null(Coin(w));
        Until(w, 15.1f);
        Vector3 next = Coin(w)!.Node.Position;
        Assert.True(Z.coinAvailable);
        Assert.Equal((WorldLayout.CoinX, WorldLayout.CoinY), (next.X, next.Y));
        Assert.InRange(next.Z, WorldLayout.CoinMinZ, WorldLayout.CoinMaxZ);
        Assert.Equal(MathF.Round(next.Z), next.Z);
    }

    [Fact]
    public void Coins_spin_at_200_degrees_a_second_and_each_starts_5_degrees_further_round()
    {
        using var w = new WorldRig();
        Until(w, 5.1f);
        Coins first = Coin(w)!;
        Vector3 f0 = Vector3.Transform(Vector3.UnitZ, first.Node.Rotation);
        // 0.45 s at 200 degrees a second is 90 degrees, well under the half turn beyond which an
        // angle from a dot product would no longer be clear.
        w.Host.StepFor(0.45f, 0.01f);
        Vector3 f1 = Vector3.Transform(Vector3.UnitZ, first.Node.Rotation);
        // The clamp matters because rounding can push the dot product just past 1, where Acos
        // gives NaN.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(f0, f1), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(90f, turned, 0);

        int before = Coins.rnd;
        var other = new Node("Other");
        other.SetParent(w.Host.Loop.SceneRoot, keepWorldPose: false);
        other.AddComponent(new Coins());
        // A step of no length is enough to start the new coin, which moves the shared counter on
        // by 5.
        w.Host.Step(0f);
        Assert.Equal(before + 5, Coins.rnd);
    }

    /// <summary>Steps in real time (for the backend's replies) until the condition holds.</summary>
    private static bool Run(WorldRig w, Func<bool> condition, float seconds = 20f)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            w.Host.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// Asks for the account again under the same id, so the number is the backend's own and not the
    /// copy in Z.coin.
    /// </summary>
    private static async Task<int> CoinsAsync(WorldBackend backend) => (await backend.AccountAsync(Z.localid, Z.nickname)).Coins;

    [Fact]
    public async Task A_coin_taken_by_anything_but_the_player_floats_away_without_credit_and_a_later_or_second_touch_credits_nothing()
    {
        await using WorldBackend backend = await WorldBackend.StartAsync();
        using var w = new WorldRig(backend: backend.Origin, account: true);
        // The account must be known first; otherwise a missing credit would prove nothing about
        // the coin.
        Assert.True(Run(w, () => Internet.instance!.userOK));
        Until(w, 5.1f);
        Coins coin = Coin(w)!;

        // A crate dropped on it.
        var crate = new Node("Crate");
        crate.SetParent(w.Host.Loop.SceneRoot, keepWorldPose: false);
        // Dropped from 1.5 units above, so the crate enters the trigger before the player does and
        // the coin is collected by it.
        crate.Position = coin.Node.Position + new Vector3(0f, 1.5f, 0f);
        crate.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        crate.AddComponent(new RigidBody { Mass = 5f });
        Assert.True(w.Host.StepUntil(() => coin.collected, maxFrames: 120));
        Touch(w, coin);

        // A second contact by the player while it rises.
        coin.OnTriggerEnter(w.Avatar.GetComponent<CapsuleCollider>()!);
        Assert.True(w.Host.StepUntil(() => !Z.coinAvailable, maxFrames: 120));
        // The condition never holds, so this simply steps for 1.5 real seconds, in which a wrong
        // credit could still reach the backend.
        Run(w, () => false, 1.5f);
        Assert.Equal(0, await CoinsAsync(backend));
        Assert.Equal(0, Z.coin);
    }

    /// <summary>Holds the stick towards each waypoint in turn; the camera looks along -Z, so the stick is the way reversed.</summary>
    private sealed class Walker : Component
    {
        public required Vector3[] Waypoints { get; init; }

        public int Next { get; private set; }

        public bool Done => Next >= Waypoints.Length;

        public override void Update()
        {
            // Needs the InputCtrl on the same node, so this component belongs on the avatar.
            InputCtrl input = GetComponent<InputCtrl>()!;
            if (Done)
            {
                input.xy = Vector2.Zero;
                return;
            }
            Vector3 to = Waypoints[Next] - Node.Position;
            var flat = new Vector2(to.X, to.Z);
            // Only the flat distance counts, so waypoints with y 0 also serve on the raised
            // walkway. On arrival the stick keeps its last value for one more frame.
            if (flat.Length() < 0.4f)
            {
                Next++;
                return;
            }
            // A target straight towards -Z gives flat (0, -1) and the stick (0, 2), which is up at
            // twice unit length. The vector is at least 0.4 long here, so normalizing it cannot
            // divide by zero.
            input.xy = -2f * Vector2.Normalize(flat);
        }
    }

    [Fact]
    public async Task The_avatar_walks_to_the_first_coin_then_up_the_walkway_through_the_next_and_the_backend_credits_each_once()
    {
        // The frames here run faster than the clock: the backend's spacing of credits would refuse the second.
        await using WorldBackend backend = await WorldBackend.StartAsync("--Service:CoinCreditSeconds=0");
        using var w = new WorldRig(backend: backend.Origin, account: true);
        Assert.True(Run(w, () => Internet.instance!.userOK), "no account");
        Assert.Equal(0, Z.coin);

        Assert.True(Run(w, () => Coin(w) is not null), "no first coin");
        Coins first = Coin(w)!;
        Vector3 near = first.Node.Position;
        Walker walker = w.Avatar.AddComponent(new Walker { Waypoints = [new(near.X, 0f, near.Z)] });
        // A new player's first coin is a few seconds' walk away.
        Assert.True(w.Host.StepUntil(() => first.collected || walker.Done, maxFrames: 60 * 10), $"stuck at {w.Avatar.Position}");
        Assert.True(first.collected, $"walked past the coin at {near}");
        Assert.True(Run(w, () => Z.coin == 1), "no credit came back");
        // Switching the walker off leaves its last value on the stick, so the stick has to be
        // zeroed as well or the avatar would walk on.
        walker.Enabled = false;
        w.Input.xy = Vector2.Zero;

        // The first coin can still be rising in the scene, so a coin counts as the next one only
        // if it is not collected.
        Assert.True(Run(w, () => Coin(w) is { collected: false }), "no next coin");
        Coins next = Coin(w)!;
        walker = w.Avatar.AddComponent(new Walker
        {
            Waypoints =
            [
                new(0f, 0f, -19f), new(WorldLayout.CoinX, 0f, -19f), new(WorldLayout.CoinX, 0f, -45f), new(WorldLayout.CoinX, 0f, -53.5f),
            ],
        });
        Assert.True(w.Host.StepUntil(() => next.collected || walker.Done, maxFrames: 60 * 90), $"stuck at {w.Avatar.Position}");
        Assert.True(next.collected, $"walked past the coin at {next.Node.Position}");
        Assert.True(w.Avatar.Position.Y > WorldLayout.DeckTop - 0.1f, $"not on the walkway: {w.Avatar.Position}");

        Assert.True(next.credited, "touched by something else");
        // The avatar stops where it took the coin: walking on along the walkway it could take the one placed next.
        walker.Enabled = false;
        w.Input.xy = Vector2.Zero;
        Assert.True(Run(w, () => Z.coin == 2), "no credit came back: " + Z.coin);
        // Two more seconds of stepping give a double credit time to show before both balances are
        // read.
        Run(w, () => false, 2f);
        Assert.Equal(2, await CoinsAsync(backend));
        Assert.Equal(2, Z.coin);
    }
}
