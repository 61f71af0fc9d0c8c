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
/// four blocks a second). Each frame's Tick is timed; feeding the microphone is the host's work and is not.
/// </summary>
internal static class FrameWork
{
    private const long Me = 11, Peer = 22;

    public static (FrameTimes Talking, FrameTimes Listening) Measure(double seconds)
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
        Player player = Player.Attach(loop.SceneRoot);
        player.onImgSpeak = true;
        try
        {
            loop.Tick(0f);
            // Warm-up: both paths once, so that what is timed is compiled code.
            Run(loop, 1.0, voicePort, sendToMe: false);
            Run(loop, 2.0, voicePort, sendToMe: true);
            Run(loop, 1.5, voicePort, sendToMe: false);
            FrameTimes talking = Run(loop, seconds, voicePort, sendToMe: false);
            FrameTimes listening = Run(loop, seconds, voicePort, sendToMe: true);
            if (player.BlocksQueued == 0) throw new InvalidOperationException("The client sent nothing while talking.");
            return (talking, listening);
        }
        finally
        {
            player.threadEnabled = false;
            stop.Cancel();
            pump.Join();
        }
    }

    private static FrameTimes Run(GameLoop loop, double seconds, int voicePort, bool sendToMe)
    {
        using var stop = new CancellationTokenSource();
        var peer = new Thread(() => PeerTurns(voicePort, sendToMe, stop.Token)) { IsBackground = true, Name = "peer" };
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
            ticks.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            TimeSpan sleep = TimeSpan.FromSeconds(1.0 / 30) - (clock.Elapsed - now);
            if (sleep > TimeSpan.Zero) Thread.Sleep(sleep);
        }
        stop.Cancel();
        peer.Join();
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

    /// <summary>The peer polls as itself every 20 ms and, when asked, sends this client a block every 250 ms.</summary>
    private static void PeerTurns(int voicePort, bool sendToMe, CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, voicePort));
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, Peer);
        var block = new byte[VoiceDatagram.Length];
        BinaryPrimitives.WriteInt64LittleEndian(block, Peer);
        BinaryPrimitives.WriteInt64LittleEndian(block.AsSpan(8), Me);
        for (int i = 0; i < VoiceDatagram.SampleCount; i++) BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(16 + 2 * i), (short)(1000 * Math.Sin(i * 0.25)));
        var reply = new byte[65536];
        var clock = Stopwatch.StartNew();
        double nextBlock = 0;
        while (!stop.IsCancellationRequested)
        {
            bool send = sendToMe && clock.Elapsed.TotalSeconds >= nextBlock;
            if (send) nextBlock += 0.25;
            socket.Send(send ? block : poll);
            try { socket.Receive(reply); }
            catch (SocketException) { }
            Thread.Sleep(20);
        }
    }
}
