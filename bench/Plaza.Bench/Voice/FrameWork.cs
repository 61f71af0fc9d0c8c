using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Logging;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;
using Plaza.Server.Relay;

namespace Plaza.Bench.Voice;

/// <summary>
/// The voice client's frame work: a loop holding only the voice client runs at 30 frames a second on the real clock
/// against the relay on loopback, first talking (its microphone fed with a tone) and then listening (a peer sends it
/// four PCM blocks a second, or, to a compact client, a compact datagram every 60 ms). Each frame's Tick and the
/// mix of its sound are timed; feeding the microphone is the host's work and is not. The peer counts what reaches
/// it while the client talks: the talker's bandwidth.
/// </summary>
internal static class FrameWork
{
    private const long Me = 11, Peer = 22;

    /// <summary>What reached the peer while the client talked: voice datagrams and their bytes, over the seconds.</summary>
    public sealed record Wire(long Datagrams, long Bytes, double Seconds)
    {
        /// <summary>Voice payload, and with the 28 bytes of IPv4 and UDP headers a datagram, in kbit/s.</summary>
        public (double Payload, double OnTheWire) KilobitsPerSecond =>
            (Bytes * 8 / Seconds / 1000, (Bytes + 28.0 * Datagrams) * 8 / Seconds / 1000);
    }

    public static (FrameTimes Talking, FrameTimes Listening, Wire Talked) Measure(double seconds, bool compact)
    {
        Log.ToConsole = false;
        var relayHost = new HeadlessHost();
        relayHost.Loop.Scenes.Register(RelayScene.Index, RelayScene.Builder(new RelaySettings { MovementPort = 0, VoicePort = 0, ReportOrigin = "http://127.0.0.1:9" }));
        relayHost.Loop.LoadSceneNow(RelayScene.Index);
        ServerChat relay = relayHost.Loop.FindComponent<ServerChat>()!;
        using var stop = new CancellationTokenSource();
        var pump = new Thread(() => new RealtimeRunner(relayHost.Loop, TimeSpan.FromMilliseconds(20)).Run(stop.Token)) { IsBackground = true, Name = "relay frames" };
        pump.Start();
        var clock = Stopwatch.StartNew();
        while (relay.srvCall is not { IsBound: true })
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("The relay did not bind.");
            Thread.Sleep(10);
        }
        int voicePort = relay.srvCall.LocalPort;

        Z.DNS = "127.0.0.1";
        Z.port = voicePort - 1;
        Z.myID = Me;
        Z.frontID = Peer;
        ClientUDP.LocalPortOverride = 0;
        var loop = new GameLoop();
        Player player = Player.Attach(loop.SceneRoot, compact);
        player.onImgSpeak = true;
        try
        {
            loop.Tick(0f);
            // Warm-up: both paths once, so that what is timed is compiled code.
            Run(loop, 1.0, voicePort, sendToMe: false, compact, out _);
            Run(loop, 2.0, voicePort, sendToMe: true, compact, out _);
            Run(loop, 1.5, voicePort, sendToMe: false, compact, out _);
            FrameTimes talking = Run(loop, seconds, voicePort, sendToMe: false, compact, out Wire talked);
            FrameTimes listening = Run(loop, seconds, voicePort, sendToMe: true, compact, out _);
            if (player.BlocksQueued + player.CompactSent == 0) throw new InvalidOperationException("The client sent nothing while talking.");
            if (compact && player.CompactSent == 0) throw new InvalidOperationException("The compact client sent PCM only.");
            return (talking, listening, talked);
        }
        finally
        {
            player.threadEnabled = false;
            stop.Cancel();
            pump.Join();
        }
    }

    private static FrameTimes Run(GameLoop loop, double seconds, int voicePort, bool sendToMe, bool compact, out Wire talked)
    {
        using var stop = new CancellationTokenSource();
        long datagrams = 0, bytes = 0;
        var peer = new Thread(() => (datagrams, bytes) = PeerTurns(voicePort, sendToMe, compact, stop.Token)) { IsBackground = true, Name = "peer" };
        var mix = new float[4096];
        peer.Start();
        var ticks = new List<double>();
        long allocated = 0;
        var clock = Stopwatch.StartNew();
        TimeSpan last = clock.Elapsed;
        double phase = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            TimeSpan now = clock.Elapsed;
            float dt = (float)(now - last).TotalSeconds;
            last = now;
            if (loop.Audio.Microphone is { } mic) phase = Feed(mic, dt, phase);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            loop.Tick(dt);
            // The host mixes the frame's sound; the voice client's stream is read in it.
            int samples = Math.Min(mix.Length, (int)Math.Round(dt * 44100));
            Array.Clear(mix, 0, samples);
            loop.Audio.Mix(mix.AsSpan(0, samples), 44100);
            ticks.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            TimeSpan sleep = TimeSpan.FromSeconds(1.0 / 30) - (clock.Elapsed - now);
            if (sleep > TimeSpan.Zero) Thread.Sleep(sleep);
        }
        stop.Cancel();
        peer.Join();
        talked = new Wire(datagrams, bytes, seconds);
        return new FrameTimes(ticks, allocated);
    }

    private static double Feed(MicrophoneClip mic, float dt, double phase)
    {
        int n = (int)Math.Round(dt * mic.Frequency);
        var block = new float[n];
        for (int i = 0; i < n; i++, phase += 440.0 / mic.Frequency) block[i] = 0.3f * (float)Math.Sin(2 * Math.PI * phase);
        mic.Write(block);
        return phase % 1.0;
    }

    /// <summary>
    /// The peer polls as itself every 20 ms and, when asked, sends this client a PCM block every 250 ms, or, to a
    /// compact client, says hello and sends a compact datagram every 60 ms. Returns the voice datagrams it received
    /// and their bytes.
    /// </summary>
    private static (long Datagrams, long Bytes) PeerTurns(int voicePort, bool sendToMe, bool compact, CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, voicePort));
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, Peer);
        var hello = new byte[VoiceHello.Length];
        VoiceHello.Write(hello, Peer, Me);
        var block = new byte[VoiceDatagram.Length];
        BinaryPrimitives.WriteInt64LittleEndian(block, Peer);
        BinaryPrimitives.WriteInt64LittleEndian(block.AsSpan(8), Me);
        for (int i = 0; i < VoiceDatagram.SampleCount; i++) BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(16 + 2 * i), (short)(1000 * Math.Sin(i * 0.25)));
        var encoder = new VoiceEncoder();
        var coded = new List<byte[]>();
        float[] tone = [.. Enumerable.Range(0, 661).Select(i => 0.03f * MathF.Sin(i * 0.25f))];
        var reply = new byte[65536];
        var clock = Stopwatch.StartNew();
        double nextBlock = 0, nextHello = 0;
        long datagrams = 0, bytes = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            byte[] send = poll;
            if (compact && now >= nextHello)
            {
                nextHello = now + 0.5;
                send = hello;
            }
            else if (sendToMe && now >= nextBlock)
            {
                nextBlock += compact ? 0.06 : 0.25;
                if (compact)
                {
                    coded.Clear();
                    while (coded.Count == 0) encoder.Encode(tone, Peer, Me, coded);
                    send = coded[0];
                }
                else
                {
                    send = block;
                }
            }
            socket.Send(send);
            try
            {
                int n = socket.Receive(reply);
                if (n == VoiceDatagram.Length)
                {
                    datagrams++;
                    bytes += n;
                }
                for (int at = 0; at < n && CompactVoiceDatagram.Length(reply.AsSpan(at, n - at)) is > 0 and int length; at += length)
                {
                    datagrams++;
                    bytes += length;
                }
            }
            catch (SocketException) { }
            Thread.Sleep(20);
        }
        return (datagrams, bytes);
    }
}
