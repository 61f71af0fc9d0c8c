using System.Collections;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Logging;
using Plaza.Engine.Mathematics;
using Plaza.Game.Backend;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Web;

namespace Plaza.Game.Movement;

/// <summary>
/// The movement client on the local avatar: publishes the avatar's pose every frame for the movement thread (a
/// <see cref="ClientLink"/> that trades records for roster replies merged into <see cref="Roster"/>), creates each
/// new player's remote avatar once <see cref="ProfileFetch"/> has its profile, and hands every avatar its player's
/// latest record until that player goes quiet.
/// </summary>
public sealed partial class PlayerMvt : Component
{
    public const int FrameRate = 30;
    public const float TurnBlend = 0.2f;

    /// <summary>Records a second while the link is open, whatever the round trip; 0 keeps the closed loop.</summary>
    public const int DefaultSendHz = 30;

    /// <summary>The relay's reply budget per address is sized for 100 replies a second per player.</summary>
    public const int MostSendHz = 100;

    /// <summary>
    /// "Movement:SendHz": records a second, sent at a steady pace with the replies taken as they come; 0 sends the
    /// next record 10 ms after the reply to the last one (or its 300 ms time-out), as the closed loop did.
    /// </summary>
    public int sendHz = DefaultSendHz;

    private static readonly int[] SkirtBodies = [8, 9, 10];

    private readonly LinkSlot slot = new();
    private ClientLink? movementLink;

    /// <summary>A link without a reply for this long is lost: the backend is asked for another seat in the region.</summary>
    private static readonly long LinkLostTicks = 3 * TimeSpan.TicksPerSecond;

    // Seating: the seat generation that the running link was opened for, what that link trades, and when a seat
    // elsewhere was last asked for because it had no replies.
    private int linkSeat;
    private MovementTurns? turns;
    private long reseatAsked;

    /// <summary>A skirt node of the local avatar, kept only for the body values 8, 9 and 10; set in the scene design.</summary>
    public Node? skirt;

    /// <summary>The remote avatar template; its root carries an <see cref="OtherPlayer"/>. Set in the scene design.</summary>
    public ObjectTemplate? TemplateSrvPlayer;

    /// <summary>The reply size the movement threads ask the relay for, learnt from what arrives; kept across threads.</summary>
    public ReplySizing Sizing { get; } = new();

    /// <summary>The roster that the movement thread merges replies into.</summary>
    public ClientRoster Roster { get; } = new();

    /// <summary>The token of the running link's socket, for the voice client's proven hello.</summary>
    public MovementToken Token { get; } = new();

    private readonly FetchGate fetches = new();

    /// <summary>The client roster, in order of first sighting. Read and written under <see cref="listLock"/> only.</summary>
    public List<PlayerSrv> listPlayer => Roster.Players;

    /// <summary>The one lock of the roster and its entries.</summary>
    public Lock listLock => Roster.Gate;

    public Thread? _tMvt;

    /// <summary>The link of the thread started last.</summary>
    public IRelayLink? cliMvt;

    /// <summary>The clock of the heartbeat and of the roster's ages; the system's unless a test steps its own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Makes the link of each new thread to the relay's movement port, on the host of the published frame.</summary>
    public Func<int, IRelayLink> NewLink { get; set; }

    public PlayerMvt() => NewLink = port => new ClientUDP(slot.RelayHost, port);

    /// <summary>The local avatar's heading in degrees, 0 up to 360, written every frame.</summary>
    public float myRotY;

    /// <summary>Run flag of the movement thread; false means none runs or the running one must stop. Atomic.</summary>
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

    /// <summary>The movement link has had no reply for <see cref="ClientLink.LinkLostAfter"/> while it sends.</summary>
    public bool linkLost => Volatile.Read(ref movementLink)?.Lost == true;

    /// <summary>The movement thread's longest turn since the last call (zero without a thread).</summary>
    public TimeSpan TakeLongestTurn() => Volatile.Read(ref movementLink)?.TakeLongestTurn() ?? TimeSpan.Zero;

    /// <summary>True while a movement thread of this component is running (or finishing its last turn).</summary>
    public bool ThreadRunning => _tMvt is { IsAlive: true };

    public override void Start()
    {
        // A visit starts standing with the plain face, as the body does, so the records say so from the first:
        // an emote left on from the last visit would show only to the others.
        Z.myFace = 0;
        Z.myMvt = 0;
        if (Array.IndexOf(SkirtBodies, Z.myBody) < 0 && skirt is not null) Destroy(skirt);
        Loop.Application.TargetFrameRate = FrameRate;
        Loop.Application.RunInBackground = true;
        Loop.Application.NeverSleep = true;
    }

    public override void Update()
    {
        long now = Clock.GetUtcNow().UtcTicks;
        timeThread = now;
        FollowSeat(now);
        myRotY = MathUtil.ToEuler(Rotation).Y;
        // Before a new link looks its relay up: the lookup reads the host of this frame.
        Publish();
        if (!threadEnabled && !ThreadRunning) StartThread();

        lock (listLock)
        {
            for (int i = listPlayer.Count - 1; i >= 0; i--)
            {
                PlayerSrv p = listPlayer[i];
                if (p.toCreate)
                {
                    p.toCreate = false;
                    StartRoutine(RoutineSrvUser(p));
                }
                else if (p.ready)
                {
                    if (now - p.lastUpdate > TimeSpan.TicksPerSecond)
                    {
                        if (p._transform is { } avatar) Destroy(avatar);
                        Roster.Lapse(i, now);
                    }
                    else if (p._transform is { } avatar && p._otherPlayer is { } other)
                    {
                        avatar.Rotation = Quaternion.Lerp(avatar.Rotation, MathUtil.Euler(0f, other.heading, 0f), TurnBlend);
                        Hand(other, p);
                    }
                }
            }
        }

        // A T typed into a text field is a letter, not a restart.
        if (Input.GetKeyDown(KeyCode.T) && Loop.UI.FocusedField is null) threadEnabled = false;
    }

    public override void OnDestroy() => threadEnabled = false;

    /// <summary>Everything the movement thread sends, taken from this frame; the thread reads nothing else.</summary>
    private void Publish()
    {
        // The ticket goes only to the relay it was fetched for, and only for the account it was fetched for.
        string? ticket = Z.ticket is { } held && held.Id == Z.myID && held.Host == Z.DNS ? held.Text : null;
        slot.Frame = new LinkFrame(Z.myID, Z.frontID, Z.DNS, Position, myRotY, Z.myMvt, Z.myFace, ticket);
    }

    /// <summary>
    /// A seat on another relay stops the thread, and the next frame starts one with a new link there. A link silent
    /// for a while asks for a seat on another instance of the region, once per silence.
    /// </summary>
    private void FollowSeat(long now)
    {
        if (linkSeat != RelaySeat.Generation)
        {
            threadEnabled = false;
            return;
        }
        if (!ThreadRunning || turns is null || now - turns.LastReplyTicks <= LinkLostTicks || now - reseatAsked <= LinkLostTicks) return;
        if (RelaySeat.Region.Length == 0 || Internet.instance is not { } internet) return;
        reseatAsked = now;
        internet.SeatIn(RelaySeat.Region, avoid: Z.DNS);
    }

    /// <summary>Opens a new link to the relay on the frame loop and starts a movement thread on it.</summary>
    public void StartThread()
    {
        linkSeat = RelaySeat.Generation;
        IRelayLink relay = NewLink(Z.port);
        cliMvt = relay;
        Token.Publish(null);
        turns = new MovementTurns(slot, Roster, Clock, Token, Sizing);
        var next = new ClientLink(relay, turns, slot.Heartbeat, Clock, MovementRecord.MaxBytes,
            " ThreadUDP START", " PlayerMvt END", static e => Log.Exception("ThreadSendUDP error:", e))
        {
            Pace = sendHz > 0 ? TimeSpan.FromTicks(TimeSpan.TicksPerSecond / sendHz) : TimeSpan.Zero,
        };
        Volatile.Write(ref movementLink, next);
        _tMvt = slot.Start(next, "movement");
    }

    /// <summary>The profile fetch of a new player, then its avatar (see <see cref="ProfileFetch"/>).</summary>
    public IEnumerator RoutineSrvUser(PlayerSrv playerSrv) =>
        ProfileFetch.Routine(playerSrv, CreateAvatar, p => Roster.ForgetQuiet(p, timeThread), fetches);

    private void CreateAvatar(PlayerSrv playerSrv, ProfileReply profile)
    {
        if (TemplateSrvPlayer is null) return;
        lock (listLock)
        {
            if (!listPlayer.Contains(playerSrv)) return;
            var at = new Vector3(playerSrv.posX, playerSrv.posY, playerSrv.posZ);
            Node avatar = Loop.Instantiate(TemplateSrvPlayer, at, Quaternion.Identity);
            OtherPlayer other = avatar.GetComponent<OtherPlayer>()
                ?? throw new InvalidOperationException("The remote avatar template carries no " + nameof(OtherPlayer) + ".");
            playerSrv._transform = avatar;
            playerSrv._otherPlayer = other;
            other.id = playerSrv.id;
            other.myName = profile.Nickname;
            other.sexe = profile.Gender;
            other.skin = profile.Skin;
            other.hat = profile.Hat;
            other.hairID = profile.Hair;
            other.colorID = profile.HairColor;
            other.shirtID = profile.Shirt;
            other.legID = profile.Leg;
            other.shoeID = profile.Shoe;
            // The first physics step runs before the next frame hands the avatar its record.
            Hand(other, playerSrv);
            playerSrv.ready = true;
        }
    }

    private static void Hand(OtherPlayer other, PlayerSrv p)
    {
        var position = new Vector3(p.posX, p.posY, p.posZ);
        if (p.arrival != p.handed)
        {
            p.handed = p.arrival;
            other.Take(position, new RecordState(p.rotY, p.mvt, p.face, p.id2), p.arrival);
        }
        other.desiredPos = position;
        // Shown from the timeline of the records once it has one (see OtherPlayer.FixedUpdate).
        if (other.Snapshots.HasPosition) return;
        other.heading = p.rotY;
        other.mvt = p.mvt;
        other.face = p.face;
        other.id2 = p.id2;
    }
}
