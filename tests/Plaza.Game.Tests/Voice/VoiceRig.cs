using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Game.Tests.Relay;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// A voice client on a headless loop, with the world interface's talk control nodes, talking through a real voice
/// relay on loopback; a scripted peer with its own id shares the relay. The microphone clip is written by the test,
/// as a host would, a frame's worth of sound per frame. Given a manual clock, the client and its thread run on it:
/// each frame moves it by the frame's length, and each wait moves it by a turn's pause.
/// </summary>
internal sealed class VoiceRig : IDisposable
{
    private readonly FakeTimeProvider? manual;
    public const long MyId = 1001;
    public const long PeerId = 2002;

    private double micDue;

    /// <param name="compact">Whether the client is the compact one of the game's scenes rather than the PCM client of before.</param>
    /// <param name="manualClock">The clock of the client and its thread; null keeps the system's.</param>
    public VoiceRig(bool compact = false, FakeTimeProvider? manualClock = null)
    {
        manual = manualClock;
        Z.Reset();
        Relay = new RelayRig();
        Z.DNS = "127.0.0.1";
        Z.port = Relay.VoicePort - 1;
        Z.myID = MyId;
        ClientUDP.LocalPortOverride = 0;
        Peer = new Peer(Relay.VoicePort);

        Node ui = Widgets.Canvas(Loop.SceneRoot, "Interface");
        Button = Widgets.Button(ui, TalkControl.ButtonName, Widgets.BottomRight, new Vector2(-40f, 40f), new Vector2(160f, 160f), "Talk", Widgets.Accent);
        Micro = Widgets.Image(ui, "ImgMicro", Widgets.BottomRight, new Vector2(-220f, 40f), new Vector2(60f, 60f), Widgets.Light);
        Talking = Widgets.Rect(ui, "Talking", Widgets.BottomRight, new Vector2(-220f, 110f), new Vector2(60f, 20f));
        Talking.SetActive(false);
        Player = Plaza.Game.Voice.Player.Attach(Loop.SceneRoot, compact);
        if (manual is not null) Player.Clock = manual;
        Control = Player.GetComponent<TalkControl>()!;
    }

    public RelayRig Relay { get; }

    public Peer Peer { get; }

    public HeadlessHost Host { get; } = new();

    public GameLoop Loop => Host.Loop;

    public Player Player { get; }

    public TalkControl Control { get; }

    public Button Button { get; }

    public Image Micro { get; }

    public Node Talking { get; }

    /// <summary>One frame; the microphone first receives the sound of that frame, the ramp of <see cref="Ramp"/>.</summary>
    public void Frame(float seconds = 0.125f)
    {
        if (Loop.Audio.Microphone is { } mic)
        {
            micDue += seconds * mic.Frequency;
            int n = (int)micDue;
            micDue -= n;
            var block = new float[n];
            for (int i = 0; i < n; i++) block[i] = Ramp((mic.Position + i) % mic.Clip.Samples);
            mic.Write(block);
        }
        manual?.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(seconds);
    }

    /// <summary>The microphone's sample at clip index i: sent as the 16-bit value 2i + 1, so a block tells where it came from.</summary>
    public static float Ramp(int i) => (2 * i + 1.5f) / 32767f;

    /// <summary>
    /// Steps frames of no length (the heartbeat stays fresh, game time stands) until the condition holds; a manual
    /// clock moves by a turn's pause each time. False when it did not hold within the real time given.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            manual?.Advance(TimeSpan.FromMilliseconds(ClientLink.TurnPauseMilliseconds));
            Host.Step(0f);
            Thread.Sleep(manual is null ? 5 : 2);
        }
        return true;
    }

    /// <summary>The next voice datagram the relay holds for the peer, polling as the peer; null when none comes.</summary>
    public byte[]? CollectForPeer(double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Peer.Exchange(Poll(PeerId)) is { Length: VoiceDatagram.Length } voice) return voice;
            Host.Step(0f);
            Thread.Sleep(10);
        }
        return null;
    }

    /// <summary>The peer sends a block to this client whose samples begin with <paramref name="first"/> and then hold <paramref name="rest"/>.</summary>
    public void PeerSays(short rest, params short[] first)
    {
        var datagram = new byte[VoiceDatagram.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(datagram, PeerId);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(datagram.AsSpan(8), MyId);
        for (int i = 0; i < VoiceDatagram.SampleCount; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(datagram.AsSpan(16 + 2 * i), i < first.Length ? first[i] : rest);
        Assert.NotNull(Peer.Exchange(datagram));
    }

    public static byte[] Poll(long id)
    {
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, id);
        return poll;
    }

    public void Dispose()
    {
        Player.threadEnabled = false;
        Player._tCall?.Join(TimeSpan.FromSeconds(5));
        Peer.Dispose();
        Relay.Dispose();
        ClientUDP.LocalPortOverride = null;
        Z.Reset();
    }
}
