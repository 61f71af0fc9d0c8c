/*
 * Runs the compact voice client frame by frame against a relay, with a second peer that speaks or
 * listens. One test measures how long incoming voice blocks the player's own talk; the other
 * checks that compact datagrams reach a peer that has announced itself with a hello.
 */
using Plaza.Engine.Mathematics;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>The compact voice client of the game's scenes against a real voice relay on loopback.</summary>
[Collection("GlobalState")]
public sealed class CompactVoiceClientTests
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    [Fact]
    public void Talk_comes_back_a_second_after_the_last_block_has_played_out_through_the_queue()
    {
        using var rig = new VoiceRig(compact: true);
        rig.Frame();
        Assert.Equal(Green, rig.Micro.Color);

        rig.PeerSays(1000);
        Assert.True(rig.WaitFor(() => !rig.Player.canSpeak), "the block was not received");
        Assert.Equal(Red, rig.Micro.Color);
        // The block waits 80 ms and plays 250 ms; talk comes back a second after that (counted in whole frames).
        int frames = 0;
        // The expected wait is 0.08 + 0.25 + 1 = 1.33 s, which is 40 frames at 30 per second; the
        // range accepts up to 43. The limit of 90 frames ends the loop if talk never comes back.
        while (!rig.Player.canSpeak && frames < 90)
        {
            rig.Frame(1f / 30f);
            frames++;
        }
        Assert.InRange(frames / 30f, 1.33f, 1.45f);
        Assert.Equal(Green, rig.Micro.Color);
    }

    [Fact]
    public void A_compact_client_says_hello_and_sends_compact_voice_to_a_listener_that_said_hello_too()
    {
        using var rig = new VoiceRig(compact: true);
        Z.frontID = VoiceRig.PeerId;
        var hello = new byte[VoiceHello.Length];
        VoiceHello.Write(hello, VoiceRig.PeerId, VoiceRig.MyId);
        rig.Player.BtnSpeak(true);
        byte[]? heard = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (heard is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The hello is repeated each round while the client talks, and replies that do not
            // parse as compact voice are passed over. The pause gives the sockets real time, since
            // the frames only advance the game's clock.
            rig.Peer.Exchange(hello);
            rig.Frame(1f / 30f);
            if (rig.Peer.Exchange(VoiceRig.Poll(VoiceRig.PeerId)) is { } reply && CompactVoiceDatagram.Length(reply) > 0) heard = reply;
            Thread.Sleep(20);
        }
        Assert.NotNull(heard);
        Assert.Equal((VoiceRig.MyId, VoiceRig.PeerId), (VoiceDatagram.ReadSender(heard), VoiceDatagram.ReadRecipient(heard)));
        Assert.True(rig.Player.CompactSent > 0);
    }
}
