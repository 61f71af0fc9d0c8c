/*
 * Plays the world scene frame by frame against the relay and backend of MovementServices, while a
 * ScriptedPeer sends records from a second account. Tests set the scene with TwoPlayersAsync,
 * change something on one side, then call RunUntil, which steps frames until the effect shows or
 * the time is up. The world's state sits in the process-wide Z, hence the GlobalState collection.
 * The backend and relay outlive a single test, so one that stops the backend must start it again.
 */
using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Frontend;
using Plaza.Game.Movement;
using Plaza.Protocol.Movement;

namespace Plaza.Game.Tests.Movement;

/// <summary>
/// The world scene's movement client against a real relay and the real backend, with a scripted peer that plays
/// from its own account over its own client link.
/// </summary>
[Collection("GlobalState")]
public sealed class MovementClientTests(MovementServices services) : IClassFixture<MovementServices>, IDisposable
{
    /// <summary>
    /// The real time a wait may take. RunUntil returns as soon as its condition holds, so a
    /// generous limit costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // Last made goes first: the peer leaves before the world, whose Dispose waits for the
        // movement thread and resets Z.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }

    private T Own<T>(T thing) where T : IDisposable
    {
        owned.Add(thing);
        return thing;
    }

    /// <summary>A local player and a dressed peer near it, both with accounts.</summary>
    private async Task<(MovementWorld World, ScriptedPeer Peer)> TwoPlayersAsync()
    {
        (string localId, long myId) = await services.Backend.CreateAccountAsync("Local");
        (string peerDevice, long peerId) = await services.Backend.CreateAccountAsync("Rosa" + Random.Shared.Next(1000), genre: 2);
        // The first test reads these choices back from the avatar: hair 2 in color 4, shirt 1, leg
        // 2 and shoe 1 as the dress, and genre 2 with skin 3 as the node "2-3".
        await services.Backend.BuyAsync(peerDevice, "skin", 3);
        await services.Backend.BuyAsync(peerDevice, "hair", 2, color: 4);
        await services.Backend.BuyAsync(peerDevice, "shirt", 1);
        await services.Backend.BuyAsync(peerDevice, "leg", 2);
        await services.Backend.BuyAsync(peerDevice, "shoe", 1);
        MovementWorld world = Own(new MovementWorld(services.RelayPort, services.Backend.Origin, localId, myId));
        // The peer's place is taken from the local player's, so the world has to be made before
        // the peer.
        Vector3 near = world.Player.Position + new Vector3(2f, 0f, 2f);
        ScriptedPeer peer = Own(new ScriptedPeer(peerId, services.RelayPort, near));
        return (world, peer);
    }

    [Fact]
    public async Task The_peers_records_make_a_named_dressed_avatar_that_glides_and_animates()
    {
        (MovementWorld world, ScriptedPeer peer) = await TwoPlayersAsync();
        // The same point that TwoPlayersAsync gave the peer. It can be worked out again because
        // MovementWorld makes the local player kinematic and no test input has moved it.
        Vector3 start = world.Player.Position + new Vector3(2f, 0f, 2f);

        Assert.True(world.RunUntil(() => world.Avatar(peer.Id) is not null, Patience));
        OtherPlayer remote = world.Remote(peer.Id)!;
        world.Run(TimeSpan.FromMilliseconds(300));
        Assert.StartsWith("Rosa", remote.txtName!.Value);
        Assert.Equal(peer.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), remote.rectName!.Node.Name);
        Assert.Same(Plaza.Game.State.Z.canvasWorld, remote.rectName.Node.Parent);
        Assert.NotNull(remote.Node.Find("2-3"));
        MenuDress dress = remote.Node.GetComponentInChildren<MenuDress>()!;
        Assert.Equal((2, 4, 1, 2, 1), (dress.hairID, dress.colorID, dress.shirtID, dress.legID, dress.shoeID));
        Assert.True(Vector3.Distance(start, remote.Node.Position) < 0.05f);

        // The peer walks 2 units east, turned to face east, and waves.
        Vector3 goal = start + new Vector3(2f, 0f, 0f);
        peer.Set(at: goal, toward: 90f, animation: Emotes.Buttons[0]);
        Animator anim = remote.anim!;
        // Front drops again once the avatar arrives, so its peak is gathered inside the condition,
        // which runs after each frame.
        float fastest = 0f;
        Assert.True(world.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, anim.GetFloat(AvatarRig.FrontParameter));
            return Vector3.Distance(goal, remote.Node.Position) < 0.05f;
        }, Patience));
        Assert.True(fastest > 1f, "the walk was animated: front peaked at " + fastest);
        // Shown from its timed records, the avatar is there within a tenth of a second, and waves once the time
        // shown reaches the record that waves; its turn, a fifth of the way a frame, takes longer.
        world.Run(TimeSpan.FromMilliseconds(500));
        Assert.Equal(Emotes.Buttons[0], anim.GetInteger(AvatarRig.MvtParameter));
        Assert.InRange(MathUtil.ToEuler(remote.Node.Rotation).Y, 88f, 92f);
        world.Run(TimeSpan.FromSeconds(1.5));
        Assert.True(anim.GetFloat(AvatarRig.FrontParameter) < 0.5f, "standing still again");
    }

    [Fact]
    public async Task The_local_records_reach_the_peer_rounded_with_the_heading_in_0_to_360()
    {
        (MovementWorld world, ScriptedPeer peer) = await TwoPlayersAsync();
        long me = Plaza.Game.State.Z.myID;
        (float Turn, string Written)[] headings = [(-90.4f, "270"), (359.7f, "360"), (45.2f, "45")];
        Vector3 at = world.Player.Position + new Vector3(0.0025f, 0.5f, -7.25f);
        // X is now 3.5 thousandths past a whole unit, so the last digit written tells rounding (4)
        // from cutting off (3).
        at.X = MathF.Round(at.X) + 0.0035f;
        world.Player.Position = at;
        // -90.4 is the same heading as 269.6 and is written 270. 359.7 rounds up to 360 and is not
        // wrapped to 0, so both ends of the range can appear.
        foreach ((float turn, string written) in headings)
        {
            world.Player.Rotation = MathUtil.Euler(0f, turn, 0f);
            // Field 6 is the heading. A null record does not match the list pattern, so the wait
            // goes on until the peer has heard of the local player.
            Assert.True(world.RunUntil(() => peer.RecordOf(me) is [_, _, _, _, _, _, var h, ..] && h == written, Patience),
                "heading " + turn + " reached the peer as " + written + "; last reply " + peer.LastReply);
        }
        string[] record = peer.RecordOf(me)!;
        // Fields 3 and 5 hold X and Z in thousandths of a unit.
        Assert.Equal(MovementFormat.Thousandths(at.X).ToString(System.Globalization.CultureInfo.InvariantCulture), record[3]);
        Assert.EndsWith("4", record[3]);
        Assert.Equal(MovementFormat.Thousandths(at.Z).ToString(System.Globalization.CultureInfo.InvariantCulture), record[5]);
        Assert.StartsWith("-", record[5]);
    }

    [Fact]
    public async Task A_player_whose_records_stop_goes_about_two_seconds_later_and_comes_back_with_a_new_fetch()
    {
        (MovementWorld world, ScriptedPeer peer) = await TwoPlayersAsync();
        Assert.True(world.RunUntil(() => world.Avatar(peer.Id) is not null, Patience));
        Node first = world.Avatar(peer.Id)!;
        Node tag = world.Remote(peer.Id)!.rectName!.Node;

        peer.Playing = false;
        // LastSent is read after a pause, so that a record going out just as Playing is cleared
        // still counts as the last one.
        Thread.Sleep(100);
        DateTime lastRecord = peer.LastSent;
        Assert.True(world.RunUntil(() => first.IsDestroyed, Patience));
        double gone = (DateTime.UtcNow - lastRecord).TotalSeconds;
        // The age runs from the last record, not from the change of Playing. The range leaves room
        // for the frames, about 15 ms apart, at which the condition is checked.
        Assert.InRange(gone, 1.6, 2.8);
        Assert.True(tag.IsDestroyed);
        // The roster is shared with the movement thread, so it is read under its lock.
        lock (world.Mvt.listLock) Assert.DoesNotContain(world.Mvt.listPlayer, p => p.id == peer.Id);

        peer.Playing = true;
        Assert.True(world.RunUntil(() => world.Avatar(peer.Id) is not null, Patience));
        Assert.NotSame(first, world.Avatar(peer.Id));
    }

    [Fact]
    public async Task The_status_dot_follows_whom_the_peer_faces()
    {
        (MovementWorld world, ScriptedPeer peer) = await TwoPlayersAsync();
        long me = Plaza.Game.State.Z.myID;
        Assert.True(world.RunUntil(() => world.Avatar(peer.Id) is not null, Patience));
        OtherPlayer remote = world.Remote(peer.Id)!;
        Image dot = remote.imgStatus!;

        // An id that is neither 0 nor the local player's stands for a third player, which makes
        // the peer busy.
        peer.Set(facing: me + 1000);
        Assert.True(world.RunUntil(() => dot.Color == OtherPlayer.Busy, Patience));
        peer.Set(facing: me);
        Assert.True(world.RunUntil(() => dot.Color == OtherPlayer.Free, Patience));
        // The dot is already free here. Without going back to busy first, the last wait would pass
        // at once and prove nothing.
        peer.Set(facing: me + 1000);
        Assert.True(world.RunUntil(() => dot.Color == OtherPlayer.Busy, Patience));
        peer.Set(facing: 0);
        DateTime dropped = DateTime.UtcNow;
        Assert.True(world.RunUntil(() => dot.Color == OtherPlayer.Free, Patience));
        // Only a lower bound is checked, since the record's trip through the relay adds to the
        // second that the dot holds.
        Assert.True(DateTime.UtcNow - dropped > TimeSpan.FromSeconds(1), "free only after a second facing nobody");
    }

    [Fact]
    public async Task The_roster_holds_each_player_once_and_never_the_local_one()
    {
        (MovementWorld world, ScriptedPeer peer) = await TwoPlayersAsync();
        Assert.True(world.RunUntil(() => world.Avatar(peer.Id) is not null, Patience));
        // Another second of replies gives a duplicate or a local entry the chance to appear.
        world.Run(TimeSpan.FromSeconds(1));
        lock (world.Mvt.listLock)
        {
            int[] ids = [.. world.Mvt.listPlayer.Select(p => p.id)];
            Assert.Equal(ids.Length, ids.Distinct().Count());
            Assert.DoesNotContain((int)Plaza.Game.State.Z.myID, ids);
            Assert.Contains((int)peer.Id, ids);
        }
    }

    [Fact]
    public async Task The_profile_fetch_is_retried_after_the_backend_was_down()
    {
        // The tap must be open before the world is made, because it hears only threads started
        // after it, and the movement client's work begins with the world.
        using var log = new LogTap();
        (MovementWorld world, ScriptedPeer peer) = await TwoPlayersAsync();
        // The accounts and purchases are already stored, but RunUntil has not yet stepped a frame,
        // so the peer's profile is first asked for while the backend is down.
        await services.Backend.StopAsync();
        try
        {
            // One error would show only that a fetch failed; a second shows that it was tried
            // again.
            Assert.True(world.RunUntil(() => log.Lines.Count(l => l.StartsWith("RoutineUser error:", StringComparison.Ordinal)) >= 2, Patience));
            Assert.Null(world.Avatar(peer.Id));
        }
        finally
        {
            // In a finally block because the other tests of the class share this backend and need
            // it even if an assertion above fails.
            await services.Backend.StartAgainAsync();
        }
        Assert.True(world.RunUntil(() => world.Avatar(peer.Id) is not null, TimeSpan.FromSeconds(20)));
        Assert.StartsWith("Rosa", world.Remote(peer.Id)!.myName);
    }
}
