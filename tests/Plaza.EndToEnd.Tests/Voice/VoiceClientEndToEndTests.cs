using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.Desktop.Audio;
using Plaza.EndToEnd.Tests.Audio;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>
/// Player A runs in this process at 30 frames a second on the real clock, with its microphone fed from a tone file
/// and its speakers written to a file, against the real relay host; a scripted peer with its own UDP socket is B.
/// </summary>
[Collection("Voice")]
public sealed class VoiceClientEndToEndTests
{
    private const long A = 11;
    private const long B = 22;

    [Fact]
    public void A_talks_to_a_scripted_peer_four_blocks_a_second_and_hears_what_the_peer_sends_at_eight_times_clipped()
    {
        string tone = WavFiles.Tone(440, 6, 22050, 1, amplitude: 0.05);
        string speaker = WavFiles.TempPath("voice-a-speaker");
        using var relay = new VoiceRelayProcess();
        Z.Reset();
        Z.DNS = "127.0.0.1";
        Z.port = relay.Port;
        Z.myID = A;
        Z.frontID = B;
        ClientUDP.LocalPortOverride = 0;
        var loop = new GameLoop();
        Player player = Player.Attach(loop.SceneRoot);
        player.onImgSpeak = true;
        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => RunFrames(loop, tone, speaker, stop.Token)) { IsBackground = true, Name = "frames of A" };
        frames.Start();
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
        peer.Connect(new IPEndPoint(IPAddress.Loopback, relay.VoicePort));
        try
        {
            // The peer polls as B for three seconds and collects what A says.
            var heard = new List<(TimeSpan At, byte[] Block)>();
            var reply = new byte[65536];
            var poll = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(poll, B);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(4) || heard.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                peer.Send(poll);
                int n = Receive(peer, reply);
                if (n == VoiceDatagram.Length && clock.Elapsed > TimeSpan.FromSeconds(1)) heard.Add((clock.Elapsed, reply[..n]));
                Thread.Sleep(10);
            }
            Assert.NotEmpty(heard);
            double span = (heard[^1].At - heard[0].At).TotalSeconds;
            double rate = (heard.Count - 1) / span;
            Assert.True(span > 2 && rate is > 3.5 and < 4.5, heard.Count + " blocks in " + span + " s");
            Assert.All(heard, h => Assert.Equal((A, B), (VoiceDatagram.ReadSender(h.Block), VoiceDatagram.ReadRecipient(h.Block))));
            var said = new float[heard.Count * VoiceDatagram.SampleCount];
            for (int k = 0; k < heard.Count; k++)
                for (int i = 0; i < VoiceDatagram.SampleCount; i++) said[k * VoiceDatagram.SampleCount + i] = VoiceDatagram.ReadSample(heard[k].Block, i);
            // 440 Hz at 11020 samples a second: 880 sign changes a second, each block a quarter of it.
            Assert.InRange(WavFiles.Crossings(said) / (heard.Count * 0.25), 860, 900);
            Assert.InRange(said.Max(), 1500, 1640);

            // B answers with a quiet 1000 Hz block, then a loud one; A plays them x8, the loud one clipped.
            peer.Send(Block(B, A, i => (short)(1000 * Math.Sin(2 * Math.PI * 1000 * i / 11020.0))));
            Receive(peer, reply);
            Thread.Sleep(600);
            peer.Send(Block(B, A, i => (short)(i % 2 == 0 ? 6000 : -6000)));
            Receive(peer, reply);
            Thread.Sleep(800);
        }
        finally
        {
            stop.Cancel();
            frames.Join(TimeSpan.FromSeconds(10));
            player.threadEnabled = false;
            ClientUDP.LocalPortOverride = null;
            Z.Reset();
            File.Delete(tone);
        }

        float[] out44 = WavFiles.Read(speaker, out int rate44);
        File.Delete(speaker);
        Assert.Equal(44100, rate44);
        int start = Array.FindIndex(out44, s => Math.Abs(s) > 0.05f);
        Assert.True(start > 0, "A heard nothing");
        // The quiet block: 1000 / 32767 x 8 = 0.244 at 1000 Hz, for its whole quarter second.
        ReadOnlySpan<float> quiet = out44.AsSpan(start + 50, 10_000);
        Assert.InRange(quiet.ToArray().Max(Math.Abs), 0.22f, 0.25f);
        Assert.InRange(WavFiles.Crossings(quiet), 440, 470);
        // The loud block: 6000 x 8 is past full scale, so it plays at full scale and no further.
        float[] loud = out44.AsSpan(start + 11_025).ToArray();
        Assert.InRange(loud.Max(Math.Abs), 0.99f, 1f);
    }

    private static int Receive(Socket socket, byte[] buffer)
    {
        try { return socket.Receive(buffer); }
        catch (SocketException) { return 0; }
    }

    private static byte[] Block(long sender, long recipient, Func<int, short> sample)
    {
        var datagram = new byte[VoiceDatagram.Length];
        BinaryPrimitives.WriteInt64LittleEndian(datagram, sender);
        BinaryPrimitives.WriteInt64LittleEndian(datagram.AsSpan(8), recipient);
        for (int i = 0; i < VoiceDatagram.SampleCount; i++) BinaryPrimitives.WriteInt16LittleEndian(datagram.AsSpan(16 + 2 * i), sample(i));
        return datagram;
    }

    /// <summary>The frame loop with the file devices, as a host runs it, until stopped.</summary>
    internal static void RunFrames(GameLoop loop, string microphone, string speaker, CancellationToken stop)
    {
        var config = AppSettings.Build(["--Audio:MicrophoneFile=" + microphone, "--Audio:SpeakerFile=" + speaker]);
        using SoundDevices devices = SoundDevices.Open(config);
        var runner = new RealtimeRunner(loop, TimeSpan.FromSeconds(1.0 / 30));
        runner.FrameEnded += () => devices.Update(loop.Audio, loop.Time.UnscaledDeltaTime);
        runner.Run(stop);
    }
}
