/*
 * Drives the voice Player through VoiceRig: sound goes from the microphone clip in quarter-second
 * blocks to a relay and on to a peer, and blocks from the peer come back to be played on a frame.
 * Two threads share the work: a background thread exchanges datagrams with the relay and fills a
 * queue, and the frame loop takes blocks out of that queue and drives the talk state. The thread
 * lives only while the heartbeat in timeThread is fresh, so a test that runs no frames must
 * refresh it by hand or expect the thread to end. Whom the player talks to comes from the static
 * Z.frontID, which tests set before they expect a block to go out.
 */
using Microsoft.Extensions.Time.Testing;
using Plaza.Engine.Audio;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// The tests write the static Z.frontID, so they share a collection: xUnit does not run tests of
/// one collection in parallel with each other, and none sees another's value halfway.
/// </summary>
[Collection("GlobalState")]
public sealed class VoiceClientTests
{
    /// <summary>
    /// The microphone icon is green while canSpeak holds, and red from a received block until the
    /// countdown after it has run out.
    /// </summary>
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// The clip is a ring of four quarters of 2755 samples. Quarter 0 goes out once the position is
    /// past 2755, quarter 1 past 5510 and quarter 2 past 8265, in each case strictly. Quarter 3
    /// ends where the ring wraps, so its test is the other way round: it is ready while the
    /// position is below 2755. At 8266 the microphone is still writing it, and at 2755 the position
    /// is no longer below the limit.
    /// </summary>
    [Theory]
    [InlineData(0, 2755, -1)]
    [InlineData(0, 2756, 0)]
    [InlineData(0, 11019, 0)]
    [InlineData(1, 5510, -1)]
    [InlineData(1, 5511, 2755)]
    [InlineData(2, 8265, -1)]
    [InlineData(2, 8266, 5510)]
    [InlineData(3, 8266, -1)]
    [InlineData(3, 2755, -1)]
    [InlineData(3, 2754, 8265)]
    [InlineData(3, 0, 8265)]
    public void The_quarter_reader_sends_a_quarter_once_the_microphone_has_written_past_it(short quadPos, int position, int firstSample)
    {
        using var rig = new VoiceRig();
        rig.Frame();
        Z.frontID = VoiceRig.PeerId;
        MicrophoneClip mic = rig.Loop.Audio.Microphone!;
        Assert.Equal(0, mic.Position);
        var ramp = new float[mic.Clip.Samples];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = VoiceRig.Ramp(i);
        // A full turn of the ring fills every quarter and leaves the position back at 0. The
        // second write then moves the position to the case's value with the same samples, so the
        // contents stay the ramp.
        mic.Write(ramp);
        mic.Write(ramp.AsSpan(0, position));
        rig.Player.quadPos = quadPos;

        rig.Player.ToSpeak();

        // The position is taken over even when no quarter is ready; only quadPos and the block
        // count hold still then.
        Assert.Equal(position, rig.Player.pos);
        if (firstSample < 0)
        {
            Assert.Equal(quadPos, rig.Player.quadPos);
            Assert.Equal(0, rig.Player.BlocksQueued);
            return;
        }
        // After quarter 3 the reader goes back to quarter 0.
        Assert.Equal((quadPos + 1) % 4, rig.Player.quadPos);
        byte[] sent = rig.CollectForPeer() ?? throw new Xunit.Sdk.XunitException("the block did not reach the relay");
        Assert.Equal(VoiceRig.MyId, VoiceDatagram.ReadSender(sent));
        Assert.Equal(VoiceRig.PeerId, VoiceDatagram.ReadRecipient(sent));
        // The ramp gives sample i the value 2i + 1, so a value names its place in the clip:
        // quarter 1 starts with 5511. The last, 22039 for sample 11019, still fits in 16 bits.
        for (int i = 0; i < VoiceDatagram.SampleCount; i++) Assert.Equal(2 * (firstSample + i) + 1, VoiceDatagram.ReadSample(sent, i));
    }

    /// <summary>
    /// The result is the sample times 8 over 32767, held within -1 and 1. So 2048 gives 16384 /
    /// 32767 = 0.50002, while -8191 would give about -2 and is cut to -1.
    /// </summary>
    [Theory]
    [InlineData(4096, 1f)]
    [InlineData(2048, 0.50002f)]
    [InlineData(-8191, -1f)]
    [InlineData(-2048, -0.50002f)]
    [InlineData(0, 0f)]
    [InlineData(32767, 1f)]
    public void A_received_sample_plays_at_eight_times_full_scale_clipped(short received, float played) =>
        Assert.Equal(played, Player.ToPlayback(received), 5);

    [Fact]
    public void Captured_sound_goes_out_truncated_toward_zero_and_received_sound_plays_amplified_and_clipped()
    {
        using var rig = new VoiceRig();
        rig.Frame();
        Z.frontID = VoiceRig.PeerId;
        MicrophoneClip mic = rig.Loop.Audio.Microphone!;
        // One sample more than a quarter, because quarter 0 is sent only once the position is past
        // 2755.
        var captured = new float[2756];
        float[] examples = [0.5f, -0.25f, 1f, -1f, 0.03f, 0.001f, -0.001f, -0.00002f];
        examples.CopyTo(captured, 0);
        mic.Write(captured);

        rig.Player.ToSpeak();

        byte[] sent = rig.CollectForPeer() ?? throw new Xunit.Sdk.XunitException("the block did not reach the relay");
        // Scaled by 32767 and cut toward zero: 0.5 gives 16383.5 and so 16383, and -0.25 gives
        // -8191.75 and so -8191. Rounding would give 16384 and -8192, and -1 instead of 0 for the
        // last one.
        short[] expected = [16383, -8191, 32767, -32767, 983, 32, -32, 0];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], VoiceDatagram.ReadSample(sent, i));

        // The numbers after the first are the block's opening samples: 4096 is heard at index 0
        // and 100 at index 3.
        rig.PeerSays(0, 4096, 2048, -8191, 100);
        Assert.True(rig.WaitFor(() => rig.Player._audio!.Clip is not null), "nothing played");
        AudioClip played = rig.Player._audio!.Clip!;
        Assert.Equal((2755, 11020, "test"), (played.Samples, played.Frequency, played.Name));
        Assert.Equal(1f, played.Data[0]);
        Assert.Equal(0.50002f, played.Data[1], 5);
        Assert.Equal(-1f, played.Data[2]);
        Assert.Equal(800f / 32767f, played.Data[3], 6);
        Assert.True(rig.Player._audio.IsPlaying);
    }

    [Fact]
    public void Talk_stops_while_voice_comes_in_and_comes_back_a_second_after_the_last_block_started()
    {
        using var rig = new VoiceRig();
        rig.Frame();
        Assert.Equal(Green, rig.Micro.Color);
        Assert.True(rig.Player.canSpeak);

        Z.frontID = VoiceRig.PeerId;
        rig.Loop.Input.SetKey(TalkControl.Key, true);
        // Six frames of 0.125 s are 0.75 s of sound, enough to pass the ends of the first two
        // quarters.
        for (int i = 0; i < 6; i++) rig.Frame();
        Assert.True(rig.Player.onImgSpeak);
        Assert.True(rig.Talking.ActiveSelf);
        Assert.True(rig.Player.BlocksQueued >= 2, "blocks queued: " + rig.Player.BlocksQueued);

        rig.PeerSays(1000);
        Assert.True(rig.WaitFor(() => !rig.Player.canSpeak), "the block was not received");
        Assert.Equal(Red, rig.Micro.Color);
        Assert.False(rig.Talking.ActiveSelf);
        Assert.Equal(1f, rig.Player.waitBeforeSpeak);
        // Read only after the block has come in, so that quarters sent before it do not count
        // against the silence checked below.
        long queued = rig.Player.BlocksQueued;

        // Eight frames of 0.125 s bring the countdown to 0, not below it: still listening, though talk is held.
        for (int i = 0; i < 8; i++)
        {
            rig.Frame();
            Assert.Equal(Red, rig.Micro.Color);
        }
        Assert.Equal(queued, rig.Player.BlocksQueued);
        Assert.False(rig.Talking.ActiveSelf);

        // The ninth frame takes the countdown below 0. Since 0.125 is exact in binary, no rounding
        // can bring the turn a frame earlier.
        rig.Frame();
        Assert.Equal(Green, rig.Micro.Color);
        Assert.True(rig.Talking.ActiveSelf);
        // The next quarter in order goes out once the microphone has written past it again: within a second.
        for (int i = 0; i < 9; i++) rig.Frame();
        Assert.True(rig.Player.BlocksQueued > queued);

        rig.Loop.Input.SetKey(TalkControl.Key, false);
        rig.Frame();
        Assert.False(rig.Player.onImgSpeak);
        Assert.False(rig.Talking.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_talk_facing_nobody_or_without_a_microphone_sends_nothing_and_still_hears(bool microphoneFails)
    {
        using var rig = new VoiceRig();
        if (microphoneFails) rig.Loop.Audio.StartMicrophone().MarkFailed();
        // Each case takes away one condition only: a working microphone with nobody in front, or a
        // peer in front with a failed microphone.
        Z.frontID = microphoneFails ? VoiceRig.PeerId : 0;
        rig.Player.BtnSpeak(true);
        // Twelve frames are 1.5 s, long enough for several quarters to have gone out if talk were
        // possible.
        for (int i = 0; i < 12; i++) rig.Frame();

        Assert.Equal(0, rig.Player.BlocksQueued);
        Assert.False(rig.Talking.ActiveSelf);
        Assert.True(rig.Player.canSpeak);

        // Only a client that polls collects what waits for it.
        rig.PeerSays(500);
        Assert.True(rig.WaitFor(() => !rig.Player.canSpeak), "the client did not poll");
        Assert.Equal(500 * 8 / 32767f, rig.Player._audio!.Clip!.Data[0], 6);
        Assert.Null(rig.CollectForPeer(seconds: 0.5));
    }

    [Fact]
    public void A_block_from_a_sender_off_the_roster_is_not_played()
    {
        using var rig = new VoiceRig();
        // As the world scene wires it: only players on the movement client's roster are heard.
        rig.Player.PlaysFrom = id => id == VoiceRig.PeerId;
        rig.Frame();
        var stranger = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(stranger, 3003, VoiceRig.MyId, Enumerable.Repeat(0.5f, VoiceDatagram.SampleCount).ToArray());
        // An answer must come back before the peer speaks, so the stranger's block is sent first.
        Assert.NotNull(rig.Peer.Exchange(stranger));
        rig.PeerSays(700);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Player.ReceivedCount < 1 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // No frames run here, since a frame would take a block out of the queue being counted.
            // The heartbeat is therefore refreshed by hand, or the voice thread would end after a
            // second.
            rig.Player.timeThread = Plaza.Engine.Core.Time.UtcTicks;
            Thread.Sleep(5);
        }
        // Time for the stranger's block to come in after it, had it been taken.
        for (int i = 0; i < 100; i++)
        {
            rig.Player.timeThread = Plaza.Engine.Core.Time.UtcTicks;
            Thread.Sleep(5);
        }
        // Counted before the frame, which plays the block and takes it off the queue.
        int waiting = rig.Player.ReceivedCount;
        rig.Frame(0f);

        Assert.Equal(1, waiting);
        Assert.Equal(Player.ToPlayback(700), rig.Player._audio!.Clip!.Data[0]);
    }

    [Fact]
    public void A_flood_keeps_the_eight_newest_blocks_and_plays_one_a_frame()
    {
        using var rig = new VoiceRig();
        rig.Frame();
        // The frame loop is busy elsewhere (no frames, heartbeat fresh) while twelve blocks come in.
        for (short k = 1; k <= 12; k++) rig.PeerSays((short)(100 * k));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.Player.BlocksDropped < 4 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            rig.Player.timeThread = Plaza.Engine.Core.Time.UtcTicks;
            Thread.Sleep(5);
        }
        Assert.Equal(4, rig.Player.BlocksDropped);
        Assert.Equal(Player.MaxReceived, rig.Player.ReceivedCount);

        // Blocks 100 to 400 were dropped as the oldest, so the first frame plays 500 and leaves 7,
        // and the last plays 1200 and leaves none. Even 1200 times 8 stays under full scale, so no
        // two blocks sound alike through clipping.
        for (int k = 5; k <= 12; k++)
        {
            rig.Frame(0f);
            Assert.Equal(12 - k, rig.Player.ReceivedCount);
            Assert.Equal(Player.ToPlayback((short)(100 * k)), rig.Player._audio!.Clip!.Data[0]);
        }
    }

    [Fact]
    public void After_a_pause_of_more_than_a_second_the_thread_ends_and_the_next_frame_starts_a_new_one()
    {
        using var log = new LogTap();
        // On a manual clock: the pause and the new thread's start pass as the test steps them.
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        using var rig = new VoiceRig(manualClock: clock);
        rig.Frame();
        Assert.True(rig.Player.canSpeak);
        // Kept now, because the frame after the pause replaces both the thread and its link.
        Thread first = rig.Player._tCall!;
        var firstLink = (Plaza.Game.Net.ClientUDP)rig.Player.cliCall!;
        TimeSpan started = Until(clock, () => log.Lines.Any(l => l.EndsWith(" ThreadCall START", StringComparison.Ordinal)));
        Assert.True(started >= TimeSpan.FromMilliseconds(500), "started after " + started);

        // No frame from now on: the first turn that finds the heartbeat more than a second old is the thread's last.
        TimeSpan ended = Until(clock, () => !first.IsAlive);
        // Counted from the START line, by when half a second has already passed without a frame.
        Assert.InRange(ended.TotalSeconds, 1.0, 1.5);
        Assert.False(rig.Player.threadEnabled);
        Assert.Null(firstLink.clientUDP);
        Assert.Contains(log.Lines, l => l.EndsWith(" ThreadCall END", StringComparison.Ordinal));

        // Voice that waits at the relay is collected by the new thread, which exchanges after its 500 ms start.
        rig.PeerSays(700);
        rig.Frame(0f);
        Assert.True(rig.Player.threadEnabled);
        Assert.NotSame(first, rig.Player._tCall);
        Assert.NotSame(firstLink, rig.Player.cliCall);
        // The condition itself runs a frame at each step, which keeps the heartbeat fresh and
        // plays the block once it is in; canSpeak turning false is the sign of that.
        TimeSpan heard = Until(clock, () =>
        {
            rig.Frame(0f);
            return !rig.Player.canSpeak;
        });
        Assert.True(heard >= TimeSpan.FromMilliseconds(500), "exchanged after " + heard);
        // Exactly two starts: the many frames run while waiting did not start a third thread.
        Assert.Equal(2, log.Lines.Count(l => l.EndsWith(" ThreadCall START", StringComparison.Ordinal)));
    }

    /// <summary>Moves the clock on by a turn's pause at a time until the condition holds; how far it moved.</summary>
    private static TimeSpan Until(FakeTimeProvider clock, Func<bool> condition)
    {
        DateTimeOffset from = clock.GetUtcNow();
        // The limit runs on real time, because the manual clock moves only when this loop steps it
        // and could not show that the thread hangs.
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (real.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException("still waiting after " + (clock.GetUtcNow() - from));
            clock.Advance(TimeSpan.FromMilliseconds(Plaza.Game.Net.ClientLink.TurnPauseMilliseconds));
            // Gives the voice thread real time to act on the step. It may still lag by some steps,
            // so the time returned can be a little over the true one.
            Thread.Sleep(2);
        }
        return clock.GetUtcNow() - from;
    }

    [Fact]
    public void The_talk_button_is_held_while_pressed_and_lets_go_on_release_or_when_the_pointer_slides_off()
    {
        using var rig = new VoiceRig();
        rig.Frame();
        var centre = rig.Button.Node.GetComponent<Plaza.Engine.UI.RectTransform>()!.ScreenRect.Center;
        Plaza.Engine.Input.Input input = rig.Loop.Input;

        input.MousePosition = centre;
        input.SetMouseButton(0, true);
        rig.Frame();
        Assert.True(rig.Player.onImgSpeak);
        // The mouse button stays down, so it is the pointer leaving the button that ends the talk.
        input.MousePosition = centre + new System.Numerics.Vector2(400f, 400f);
        rig.Frame();
        Assert.False(rig.Player.onImgSpeak);
        input.MousePosition = centre;
        rig.Frame();
        input.SetMouseButton(0, false);
        rig.Frame();
        Assert.False(rig.Player.onImgSpeak);

        input.AddTouch(new Touch(3, centre, System.Numerics.Vector2.Zero, TouchPhase.Began));
        rig.Frame();
        Assert.True(rig.Player.onImgSpeak);
        // The same finger, 3, is put in again with its new phase; without clearing, its Began
        // entry would still be in the list.
        input.ClearTouches();
        input.AddTouch(new Touch(3, centre, System.Numerics.Vector2.Zero, TouchPhase.Ended));
        rig.Frame();
        Assert.False(rig.Player.onImgSpeak);
        input.ClearTouches();

        input.SetKey(TalkControl.Key, true);
        rig.Frame();
        Assert.True(rig.Player.onImgSpeak);
        input.SetKey(TalkControl.Key, false);
        rig.Frame();
        Assert.False(rig.Player.onImgSpeak);
    }
}
