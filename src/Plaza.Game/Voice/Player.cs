using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Backend;
using Plaza.Game.Movement;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

/// <summary>
/// The push-to-talk voice client. While the talk control is held and the player faces someone, the frame loop cuts
/// the microphone's one-second looping clip into quarter-second blocks and queues them; the voice thread trades
/// each queued block, or a poll, for one reply of the voice relay and queues the blocks addressed to this player,
/// which the frame loop plays one a frame. Half-duplex: no talk until a second after the last block heard started.
/// </summary>
public sealed partial class Player : Component
{
    public const float time = 0.5f;
    public const int Frequency = MicrophoneClip.DefaultFrequency;
    public const int size = (int)(time * Frequency);
    public const int BlockSamples = size / 2;

    /// <summary>Received blocks waiting to play; past it the oldest goes, so a flood can neither stall nor grow.</summary>
    public const int MaxReceived = 8;

    /// <summary>What a received sample is multiplied by before it is clipped to full scale.</summary>
    public const float Gain = 8f;

    /// <summary>The world scene's node that carries the voice client.</summary>
    public const string NodeName = "Voice";

    private const string TurnError = "ThreadReceiveUDP ExchangeData error:";

    /// <summary>
    /// The compact client's wait for a reply, in ms: it polls on without waiting out a slow link's round trip, so a
    /// lost poll or reply costs a turn, not 300 ms, and a listener far away still collects every datagram.
    /// </summary>
    public const int CompactTimeout = 20;

    /// <summary>Seconds without a mix after which the frame loop plays the queue out itself.</summary>
    private const double MixGap = 0.25;


    /// <summary>Compact datagrams waiting to go, on the voice thread; past it the oldest go (the link has stalled).</summary>
    private const int MaxPendingCompact = 16;

    private readonly Lock sendLock = new();
    private readonly Lock receivedLock = new();
    private readonly List<(float[] samples, long recipient)> listSamplesToSend = [];
    private readonly List<(long sender, float[] samples)> heard = [];
    private float[] unheard = [];
    private double mixedAt = double.NegativeInfinity;
    private long compactFor;
    private long compactSent;
    private long compactBytesSent;
    private int compactPos = -1;
    private long spurtRecipient;
    private double streamTime;
    private readonly float[] quarter = new float[BlockSamples];
    private readonly LinkSlot slot = new();
    private long blocksQueued;
    private long blocksDropped;
    private long repeatsDropped;
    private long lateDropped;
    private MicrophoneClip? micro;

    /// <summary>Voice datagrams waiting to be sent, oldest first. Touched only under its own lock.</summary>
    public readonly List<byte[]> listBufferToSend = [];

    /// <summary>
    /// Received voice plays through it, one block after another, when set before the first frame; without it each
    /// block plays as its own clip the moment it is taken.
    /// </summary>
    public PlaybackQueue? queue;

    /// <summary>Keeps a loud voice under what the listener's ×8 clips, when set.</summary>
    public TalkLimiter? limiter;

    /// <summary>Whether the client says hello and, where the relay and the listener speak it, sends and takes compact voice.</summary>
    public bool speaksCompact;

    /// <summary>Plays received voice: the audio source of this component's node.</summary>
    public AudioSource? _audio;

    /// <summary>The microphone's looping clip, one second at 11020 Hz; null when the microphone did not start.</summary>
    public AudioClip? clipMicro;

    public Thread? _tCall;

    /// <summary>The link of the thread started last; each thread owns and closes its own.</summary>
    public IRelayLink? cliCall;

    /// <summary>The clock of the heartbeat; the system's unless a test steps its own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Makes the link of each new thread to the relay's voice port, on the host of the published frame.</summary>
    public Func<int, IRelayLink> NewLink { get; set; }

    public Player() => NewLink = port => new ClientUDP(slot.RelayHost, port);

    /// <summary>The account id, the player faced and the talk control, as the frame loop published them last for the voice thread.</summary>
    internal LinkFrame Frame => slot.Frame;

    /// <summary>The microphone's write position when last read.</summary>
    public int pos;

    /// <summary>The quarter of the microphone clip read next, 0 to 3.</summary>
    public short quadPos;

    /// <summary>True while the talk control is held.</summary>
    public bool onImgSpeak;

    /// <summary>Green while the player may talk, red while listening. Found as "ImgMicro" when the design sets none.</summary>
    public Image? imgMicro;

    /// <summary>Shown while blocks are cut from the microphone. Found as "Talking" when the design sets none.</summary>
    public Node? imgTalking;

    public bool canSpeak;

    /// <summary>
    /// The sender of the last block played, and when it started (through the playback queue: the last frame it
    /// played): whose tag shows the speaking mark.
    /// </summary>
    public long speakerID;
    public float heardAt = float.NegativeInfinity;

    /// <summary>Seconds left, after incoming voice, before talk is allowed again.</summary>
    public float waitBeforeSpeak;

    /// <summary>Run flag of the voice thread started last. Read and written whole by both threads.</summary>
    public bool threadEnabled
    {
        get => slot.Enabled;
        set => slot.Enabled = value;
    }

    /// <summary>Heartbeat: the UTC clock in ticks, written by the frame loop every frame. Read and written whole.</summary>
    public long timeThread
    {
        get => slot.Heartbeat.Ticks;
        set => slot.Heartbeat.Ticks = value;
    }

    /// <summary>Blocks cut from the microphone and queued for sending since the start.</summary>
    public long BlocksQueued => Interlocked.Read(ref blocksQueued);

    /// <summary>Received blocks dropped unplayed because <see cref="MaxReceived"/> were already waiting.</summary>
    public long BlocksDropped => Interlocked.Read(ref blocksDropped);

    /// <summary>Compact datagrams sent since the start.</summary>
    public long CompactSent => Interlocked.Read(ref compactSent);

    /// <summary>Bytes of compact voice sent since the start, without the IP and UDP headers.</summary>
    public long CompactBytesSent => Interlocked.Read(ref compactBytesSent);

    /// <summary>Whether the relay's last answer to a hello said that it took this client's voice socket as proven.</summary>
    public bool VoiceProven => Volatile.Read(ref proven);

    private bool proven;

    /// <summary>Received pieces dropped because the same sender and sequence (or the same PCM block) came just before.</summary>
    public long RepeatsDropped => Interlocked.Read(ref repeatsDropped);

    /// <summary>Received compact pieces dropped because they came more than <see cref="ReplayWindow.Window"/> frames late.</summary>
    public long LateDropped => Interlocked.Read(ref lateDropped);

    /// <summary>Voice input dropped as malformed or from a stranger, by kind, across the voice threads.</summary>
    public InputFaults Faults { get; } = new();

    /// <summary>The movement socket's token, with which the voice thread proves its socket; none sends the plain hello.</summary>
    public MovementToken? MovementToken { get; set; }

    /// <summary>Received blocks waiting to play.</summary>
    public int ReceivedCount
    {
        get
        {
            lock (receivedLock) return heard.Count;
        }
    }

    /// <summary>Samples of the received blocks waiting to play.</summary>
    public int ReceivedSamples
    {
        get
        {
            lock (receivedLock) return heard.Sum(h => h.samples.Length);
        }
    }

    /// <summary>Whether the microphone started and its device has not failed since.</summary>
    public bool MicrophoneWorks => micro is { Failed: false };

    /// <summary>
    /// The world scene's voice node: the playback source, the talk control and the voice client. With
    /// <paramref name="compact"/> the client plays through a playback queue, limits its talk and speaks the compact
    /// format where the relay and the listener do; without, it is the PCM client of before.
    /// </summary>
    public static Player Attach(Node parent, bool compact = false)
    {
        var node = new Node(NodeName);
        node.AddComponent<AudioSource>();
        node.AddComponent<TalkControl>();
        Player player = node.AddComponent<Player>();
        if (compact)
        {
            player.queue = new PlaybackQueue();
            player.limiter = new TalkLimiter();
            player.speaksCompact = true;
        }
        node.SetParent(parent, keepWorldPose: false);
        return player;
    }

    public override void Start()
    {
        _audio = GetComponent<AudioSource>();
        if (_audio is not null) _audio.Volume = PlayerSettings.Read().VoiceGain;
        if (queue is not null && _audio is not null)
        {
            _audio.Clip = AudioClip.CreateStream("voice", Frequency, ReadQueue);
            _audio.Play();
        }
        imgMicro ??= Loop.Find("ImgMicro")?.GetComponent<Image>();
        imgTalking ??= Loop.Find("Talking");
        try
        {
            micro = Loop.Audio.StartMicrophone(1, Frequency);
            clipMicro = micro.Clip;
        }
        catch (Exception e)
        {
            // Listening still works; the talk control sends nothing.
            Log.Write("Player: the microphone did not start (" + e.Message + "); voice is heard but not sent");
        }
    }

    // The seat generation that the running link was opened for.
    private int linkSeat;

    public override void Update()
    {
        timeThread = Clock.GetUtcNow().UtcTicks;
        // What the voice thread sends as, to and where comes from this frame; a new frame only when it changed.
        LinkFrame published = slot.Frame;
        if (published.Id != Z.myID || published.Front != Z.frontID || published.Host != Z.DNS || published.Talking != onImgSpeak)
            slot.Frame = new LinkFrame(Z.myID, Z.frontID, Z.DNS, Talking: onImgSpeak);
        // A thread still finishing its last turn ends on its own flag; the new one has its own.
        // A seat on another relay: the running thread stops and a new one opens its link there.
        if (linkSeat != RelaySeat.Generation) threadEnabled = false;
        if (!threadEnabled) StartThread();

        // One look at the incoming queue per frame: a block that lands after it waits for the next frame, so that
        // every block played has first turned talk off.
        bool waiting = ReceivedCount > 0 || queue is { Active: true };
        bool talks = false;
        if (Permission(waiting))
        {
            talks = onImgSpeak && Z.frontID != 0 && MicrophoneWorks;
            if (talks) Speak();
            ShowTalking(talks);
        }
        if (!talks) EndSpurt();
        if (queue is not null) Enqueue();
        else if (waiting) PlayNext();
    }

    public override void OnDestroy() => threadEnabled = false;

    /// <summary>The talk control: true while it is held.</summary>
    public void BtnSpeak(bool value)
    {
        onImgSpeak = value;
        if (!value) ShowTalking(false);
    }

    /// <summary>Takes the next quarter of the microphone clip, if it has been written in full, and queues it.</summary>
    public void ToSpeak()
    {
        if (clipMicro is null || micro is null) return;
        pos = micro.Position;
        if (!QuarterReady(quadPos, pos)) return;
        int first = quadPos * BlockSamples;
        quadPos = (short)((quadPos + 1) % 4);
        clipMicro.GetData(quarter, first);
        limiter?.Process(quarter);
        var datagram = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(datagram, Z.myID, Z.frontID, quarter);
        lock (sendLock) listBufferToSend.Add(datagram);
        Interlocked.Increment(ref blocksQueued);
    }

    /// <summary>
    /// Takes what the microphone wrote since the last frame for the voice thread to code, once the relay has said
    /// that the player faced speaks compact; otherwise the next quarter, as PCM.
    /// </summary>
    private void Speak()
    {
        if (!speaksCompact || Interlocked.Read(ref compactFor) != Z.frontID)
        {
            EndSpurt();
            ToSpeak();
            return;
        }
        int samples = clipMicro!.Samples;
        int position = micro!.Position;
        if (compactPos < 0 || spurtRecipient != Z.frontID)
        {
            EndSpurt();
            compactPos = position;
            spurtRecipient = Z.frontID;
            return;
        }
        int count = (position - compactPos + samples) % samples;
        if (count == 0) return;
        var chunk = new float[count];
        clipMicro.GetData(chunk, compactPos);
        compactPos = position;
        limiter?.Process(chunk);
        lock (sendLock) listSamplesToSend.Add((chunk, spurtRecipient));
    }

    /// <summary>Ends a compact talk spurt: the voice thread codes what is left and sends it.</summary>
    private void EndSpurt()
    {
        if (compactPos < 0) return;
        compactPos = -1;
        lock (sendLock) listSamplesToSend.Add(([], spurtRecipient));
    }

    /// <summary>Moves what was received into the playback queue; talk waits while it plays.</summary>
    private void Enqueue()
    {
        double now = Time.TimeAsDouble;
        lock (receivedLock)
        {
            foreach ((long sender, float[] samples) in heard)
            {
                queue!.Push(now, samples);
                speakerID = sender;
            }
            heard.Clear();
        }
        // Without a host that mixes (a test's loop), the voice still plays out in game time, unheard.
        if (queue!.Active && now - mixedAt > MixGap)
        {
            int samples = (int)(Time.DeltaTime * Frequency);
            if (unheard.Length < samples) unheard = new float[samples];
            ReadQueue(unheard.AsSpan(0, samples));
            mixedAt = double.NegativeInfinity;
        }
        if (!queue.Active) return;
        waitBeforeSpeak = 1f;
        heardAt = Time.TimeSeconds;
    }

    /// <summary>The playback stream: what the queue plays, on the game clock as the mix takes it.</summary>
    private void ReadQueue(Span<float> output)
    {
        double now = Time.TimeAsDouble;
        // The host's mix keeps pace with game time; a stall or a jump puts the stream back on it.
        if (Math.Abs(streamTime - now) > 0.2) streamTime = now;
        queue!.Read(streamTime, output);
        streamTime += output.Length / (double)Frequency;
        mixedAt = now;
    }

    /// <summary>The voice thread's longest turn since the previous call.</summary>
    public TimeSpan TakeLongestTurn() => slot.TakeLongestTurn();

    /// <summary>Opens a new link to the voice relay and starts a voice thread that owns it.</summary>
    public void StartThread()
    {
        linkSeat = RelaySeat.Generation;
        // A new link is proven again by its own hello.
        Volatile.Write(ref proven, false);
        IRelayLink relay = NewLink(Z.port + 1);
        cliCall = relay;
        var next = new ClientLink(relay, new VoiceTurns(this), slot.Heartbeat, Clock, VoiceDatagram.PollLength,
            " ThreadCall START", " ThreadCall END", static e =>
            {
                Log.Write(TurnError + e.Source);
                Log.Write(TurnError + e.StackTrace);
                Log.Write(TurnError + e.Message);
            }, speaksCompact ? CompactTimeout : ClientLink.Timeout)
        {
            // Replies a link duplicated, or that came late, would otherwise wait in the socket and add their delay.
            TakesEveryReply = true,
        };
        _tCall = slot.Start(next, "voice");
    }

    /// <summary>The oldest datagram waiting to be sent, taken off its queue; null when none waits.</summary>
    internal byte[]? TakeToSend()
    {
        lock (sendLock)
        {
            if (listBufferToSend.Count == 0) return null;
            byte[] datagram = listBufferToSend[0];
            listBufferToSend.RemoveAt(0);
            return datagram;
        }
    }

    /// <summary>Whether the microphone has written all of quarter <paramref name="quadPos"/> at write position <paramref name="pos"/>.</summary>
    public static bool QuarterReady(int quadPos, int pos) => quadPos switch
    {
        0 => pos >= BlockSamples + 1,
        1 => pos >= 2 * BlockSamples + 1,
        2 => pos >= 3 * BlockSamples + 1,
        // The position has wrapped past the clip's end.
        _ => pos <= BlockSamples - 1,
    };

    /// <summary>A received sample as played: × 8 of full scale, clipped to -1..1.</summary>
    public static float ToPlayback(short sample) => ToPlayback(sample, 1f);

    /// <summary>A received sample as played with the listener's gain for its sender (0..2) on top of the × 8.</summary>
    public static float ToPlayback(short sample, float playerGain) => Math.Clamp(sample / 32767f * Gain * playerGain, -1f, 1f);

    /// <summary>Talk permission for this frame; true when the player may talk.</summary>
    private bool Permission(bool waiting)
    {
        if (canSpeak)
        {
            if (!waiting) return true;
            SetMicroColor(Color.Red);
            canSpeak = false;
            ShowTalking(false);
            return false;
        }
        waitBeforeSpeak -= Time.DeltaTime;
        if (!waiting && waitBeforeSpeak < 0f)
        {
            SetMicroColor(Color.Green);
            canSpeak = true;
            return true;
        }
        ShowTalking(false);
        return false;
    }

    /// <summary>Plays the oldest received block, if one waits.</summary>
    private void PlayNext()
    {
        (long sender, float[] samples) block;
        lock (receivedLock)
        {
            if (heard.Count == 0) return;
            block = heard[0];
            heard.RemoveAt(0);
        }
        waitBeforeSpeak = 1f;
        speakerID = block.sender;
        heardAt = Time.TimeSeconds;
        if (_audio is null) return;
        var clip = AudioClip.Create("test", block.samples.Length, 1, Frequency);
        clip.SetData(block.samples, 0);
        _audio.Clip = clip;
        _audio.Play();
    }

    /// <summary>
    /// Whether a block from this sender is played: in the world, only players on the movement client's roster (a
    /// block "from" anyone else is not a player's voice). Null plays every sender (the voice booth has no roster).
    /// </summary>
    public Func<long, bool>? PlaysFrom { get; set; }

    /// <summary>
    /// Queues received sound that the voice thread's <see cref="VoiceInbox"/> took, already at its playing level;
    /// past <see cref="MaxReceived"/> waiting the oldest goes, so a flood can neither stall nor grow.
    /// </summary>
    internal void Heard(long sender, float[] samples)
    {
        lock (receivedLock)
        {
            if (heard.Count >= MaxReceived)
            {
                heard.RemoveAt(0);
                Interlocked.Increment(ref blocksDropped);
            }
            heard.Add((sender, samples));
        }
    }

    internal void CountRepeat(bool late) => Interlocked.Increment(ref late ? ref lateDropped : ref repeatsDropped);

    private void SetMicroColor(Color color)
    {
        if (imgMicro is not null) imgMicro.Color = color;
    }

    private void ShowTalking(bool shown)
    {
        if (imgTalking is not null && imgTalking.ActiveSelf != shown) imgTalking.SetActive(shown);
    }
}
