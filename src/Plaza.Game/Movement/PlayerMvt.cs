using System.Collections;
using System.Globalization;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Logging;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Routines;
using Plaza.Engine.Web;
using Plaza.Game.Net;
using Plaza.Game.State;
using Plaza.Protocol.Movement;
using Plaza.Protocol.Web;

namespace Plaza.Game.Movement;

/// <summary>
/// The movement client on the local avatar: publishes the avatar's pose every frame, runs the movement thread
/// that trades records for roster replies with the relay, fetches each new player's profile and creates its
/// remote avatar, and hands every avatar its player's latest record until that player goes quiet.
/// </summary>
public sealed partial class PlayerMvt : Component
{
    public const int FrameRate = 30;
    public const float TurnBlend = 0.2f;
    private const long HeartbeatTicks = TimeSpan.TicksPerSecond;
    private const int LinkTimeout = 300;
    private const int TurnsBeforeReconnect = 100;
    private const float FirstRetry = 1f;
    private const float LongestRetry = 10f;

    /// <summary>Beyond this distance from the origin a reported coordinate is not a place in any city.</summary>
    public const float FarthestCoordinate = 100_000f;

    /// <summary>
    /// Most players on the roster, and so most avatars: a relay carries the nearest 30 or so in a reply, so 256 is
    /// a crowd seen from every side; past it new players wait for a place, and a hostile relay cannot fill memory.
    /// </summary>
    public const int MaxRoster = 256;

    /// <summary>Profile fetches under way at once; the others wait their turn.</summary>
    public const int MaxFetches = 4;

    /// <summary>A player whose profile was refused or missing is not asked for again for this long.</summary>
    public const float RefusedProfileSeconds = 30f;

    /// <summary>Seconds between log lines that count the broken roster records skipped meanwhile.</summary>
    public const float BrokenLogSeconds = 10f;

    private static readonly int[] SkirtBodies = [8, 9, 10];

    private readonly SharedPose pose = new();
    private int threadFlag;
    private long heartbeat;
    private int fetching;
    private long brokenSkipped;
    private long brokenLoggedAt;

    // Ids whose profile the backend refused or did not have, and until when (Time.TimeAsDouble); main thread only.
    private readonly Dictionary<int, double> refusedProfiles = [];

    /// <summary>A skirt node of the local avatar, kept only for the body values 8, 9 and 10; set in the scene design.</summary>
    public Node? skirt;

    /// <summary>The remote avatar template; its root carries an <see cref="OtherPlayer"/>. Set in the scene design.</summary>
    public ObjectTemplate? TemplateSrvPlayer;

    /// <summary>The client roster, in order of first sighting. Read and written under <see cref="listLock"/> only.</summary>
    public readonly List<PlayerSrv> listPlayer = [];

    /// <summary>The one lock of the roster and its entries.</summary>
    public readonly Lock listLock = new();

    public Thread? _tMvt;

    public ClientUDP? cliMvt;

    /// <summary>The local avatar's heading in degrees, 0 up to 360, written every frame.</summary>
    public float myRotY;

    /// <summary>Run flag of the movement thread; false means none runs or the running one must stop. Atomic.</summary>
    public bool threadEnabled
    {
        get => Volatile.Read(ref threadFlag) != 0;
        set => Volatile.Write(ref threadFlag, value ? 1 : 0);
    }

    /// <summary>Heartbeat: the UTC clock in ticks, written by the frame loop every frame. Read and written whole.</summary>
    public long timeThread
    {
        get => Interlocked.Read(ref heartbeat);
        set => Interlocked.Exchange(ref heartbeat, value);
    }

    /// <summary>True while a movement thread of this component is running (or finishing its last turn).</summary>
    public bool ThreadRunning => _tMvt is { IsAlive: true };

    public override void Start()
    {
        Z.myFace = 0;
        if (Array.IndexOf(SkirtBodies, Z.myBody) < 0 && skirt is not null) Destroy(skirt);
        Loop.Application.TargetFrameRate = FrameRate;
        Loop.Application.RunInBackground = true;
        Loop.Application.NeverSleep = true;
    }

    public override void Update()
    {
        long now = Time.UtcTicks;
        timeThread = now;
        if (!threadEnabled && !ThreadRunning)
        {
            threadEnabled = true;
            StartThread();
        }
        Vector3 position = Position;
        myRotY = MathUtil.ToEuler(Rotation).Y;
        pose.Write(position, myRotY);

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
                        listPlayer.RemoveAt(i);
                    }
                    else if (p._transform is { } avatar && p._otherPlayer is { } other)
                    {
                        avatar.Rotation = Quaternion.Lerp(avatar.Rotation, MathUtil.Euler(0f, p.rotY, 0f), TurnBlend);
                        Hand(other, p);
                    }
                }
            }
        }

        // A T typed into a text field is a letter, not a restart.
        if (Input.GetKeyDown(KeyCode.T) && Loop.UI.FocusedField is null) threadEnabled = false;
    }

    public override void OnDestroy() => threadEnabled = false;

    /// <summary>Opens a new link to the relay on the frame loop and starts a movement thread on it.</summary>
    public void StartThread()
    {
        var link = new ClientUDP(Z.port);
        cliMvt = link;
        link.ConnectToServer(LinkTimeout);
        var thread = new Thread(() => ThreadMvt(link)) { IsBackground = true, Name = "movement" };
        _tMvt = thread;
        thread.Start();
    }

    /// <summary>
    /// The movement thread: one record for one reply per turn, 10 ms apart, until its flag is cleared or the
    /// frame loop has been silent for more than a second. Closes the link it was started with.
    /// </summary>
    public void ThreadMvt(ClientUDP link)
    {
        Thread.Sleep(500);
        int seq = 0;
        var reader = new RosterReplyReader();
        int turnsWithoutLink = 0;
        var records = new List<RosterRecord>();
        var outgoing = new byte[MovementRecord.MaxBytes];
        Log.Write(Seconds() + " ThreadUDP START");
        timeThread = Time.UtcTicks;
        while (threadEnabled)
        {
            try
            {
                if (Z.myID >= 1)
                {
                    if (Time.UtcTicks - timeThread > HeartbeatTicks) threadEnabled = false;
                    if (link.connected)
                    {
                        (Vector3 position, float heading) = pose.Read();
                        var record = new MovementRecord(Z.myID, Z.frontID, position, heading, Z.myMvt, Z.myFace, seq);
                        int replied = link.Exchange(outgoing.AsSpan(0, record.Write(outgoing, TicketText(), reader.Token)));
                        seq++;
                        turnsWithoutLink = 0;
                        if (replied >= 0) Merge(reader, link.Reply, records, lastSent: seq - 1);
                    }
                    else if (++turnsWithoutLink > TurnsBeforeReconnect)
                    {
                        turnsWithoutLink = 0;
                        Log.Write("checkConnection");
                        link.Close();
                        link.ConnectToServer(LinkTimeout);
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception("ThreadSendUDP error:", e);
            }
            Thread.Sleep(10);
        }
        link.Close();
        Log.Write(Seconds() + " PlayerMvt END");
    }

    /// <summary>
    /// The profile fetch of a new player, then its avatar. A failed fetch, or a reply without the final "*" (an
    /// account too new to be known yet), is tried again after a growing pause while the player stays on the roster.
    /// </summary>
    public IEnumerator RoutineSrvUser(PlayerSrv playerSrv)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Account);
        float pause = FirstRetry;
        while (true)
        {
            // A player refused a moment ago, or more fetches under way than the backend should see from one
            // player: wait, and give up if the player goes quiet meanwhile.
            while (fetching >= MaxFetches || (refusedProfiles.TryGetValue(playerSrv.id, out double until) && Time.TimeAsDouble < until))
            {
                yield return null;
                if (Forget(playerSrv)) yield break;
            }
            fetching++;
            var form = new WebForm()
                .Add(FormFields.LocalId, Z.localid)
                .Add(FormFields.Version, Z.version)
                .Add(FormFields.Nickname, Z.nickname)
                .Add(FormFields.Id2, playerSrv.id);
            var www = WebRequest.Post(url, form);
            yield return www;
            fetching--;
            string text = www.Text;
            bool answered = www.Result == WebRequestResult.Success;
            if (!answered) Log.Write("RoutineUser error:" + www.Error);
            // The backend said no such player (404), or sent no profile: asked again only after a while.
            if (www.ResponseCode == 404 || (answered && !text.EndsWith('*'))) Refused(playerSrv.id);
            www.Dispose();
            if (answered && ProfileReply.TryRead(text, out ProfileReply profile))
            {
                CreateAvatar(playerSrv, profile);
                yield break;
            }

            yield return new Wait(pause);
            pause = MathF.Min(pause * 2f, LongestRetry);
            if (Forget(playerSrv)) yield break;
        }
    }

    private void Refused(int id)
    {
        // Ids are whatever a relay sends: the memory of refusals is bounded too.
        if (refusedProfiles.Count >= 4 * MaxRoster) refusedProfiles.Clear();
        refusedProfiles[id] = Time.TimeAsDouble + RefusedProfileSeconds;
    }

    /// <summary>The ticket for the account and the relay in use, or null.</summary>
    private static string? TicketText() =>
        Z.ticket is { } ticket && ticket.Id == Z.myID && ticket.Host == Z.DNS ? ticket.Text : null;

    /// <summary>Drops an entry gone quiet while it was being looked up, so that a later sighting starts afresh.</summary>
    private bool Forget(PlayerSrv playerSrv)
    {
        lock (listLock)
        {
            if (timeThread - playerSrv.lastUpdate <= TimeSpan.TicksPerSecond) return false;
            listPlayer.Remove(playerSrv);
            return true;
        }
    }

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
        other.desiredPos = new Vector3(p.posX, p.posY, p.posZ);
        other.mvt = p.mvt;
        other.face = p.face;
        other.id2 = p.id2;
    }

    /// <summary>Reads one reply into the roster; a broken record ends the reading after the ones before it.</summary>
    private void Merge(RosterReplyReader reader, ReadOnlySpan<byte> reply, List<RosterRecord> records, int lastSent)
    {
        records.Clear();
        RosterReplyResult result = reader.Read(reply, Z.myID, records, lastSent);
        long now = timeThread;
        lock (listLock)
        {
            foreach (RosterRecord r in records)
            {
                // Off the wire: no id below 1 is a player, and no city reaches that far.
                if (r.Id <= 0 || r.Id == Z.myID || !Sane(r)) continue;
                PlayerSrv? entry = Find(r.Id);
                if (entry is null)
                {
                    if (listPlayer.Count >= MaxRoster) continue;
                    listPlayer.Add(new PlayerSrv
                    {
                        id = r.Id,
                        posX = r.X,
                        posY = r.Y,
                        posZ = r.Z,
                        rotY = r.Heading,
                        mvt = r.Mvt,
                        face = r.Face,
                        toCreate = true,
                        lastUpdate = now,
                    });
                    continue;
                }
                entry.posX = r.X;
                entry.posY = r.Y;
                entry.posZ = r.Z;
                entry.rotY = r.Heading;
                entry.mvt = r.Mvt;
                entry.face = r.Face;
                entry.id2 = r.Front;
                entry.lastUpdate = now;
            }
        }
        if (result == RosterReplyResult.Broken) NoteBroken(reply);
    }

    /// <summary>Counts a reply with skipped records; one line every few seconds says how many, with the latest.</summary>
    private void NoteBroken(ReadOnlySpan<byte> reply)
    {
        brokenSkipped++;
        long now = Time.UtcTicks;
        if (now - brokenLoggedAt < (long)(BrokenLogSeconds * TimeSpan.TicksPerSecond)) return;
        brokenLoggedAt = now;
        string text = System.Text.Encoding.UTF8.GetString(reply[..Math.Min(reply.Length, 200)]);
        Log.Write("ThreadSendUDP error: " + brokenSkipped + " replies with roster records that lack their fields, the latest: " + text.ReplaceLineEndings("?"));
        brokenSkipped = 0;
    }

    /// <summary>Whether the player is on the roster with its avatar standing (the voice client plays only them).</summary>
    public bool HasPlayer(long id)
    {
        lock (listLock)
        {
            foreach (PlayerSrv p in listPlayer)
                if (p.id == id) return p.ready;
        }
        return false;
    }

    private PlayerSrv? Find(int id)
    {
        foreach (PlayerSrv p in listPlayer)
            if (p.id == id) return p;
        return null;
    }

    private static bool Sane(RosterRecord r) =>
        MathF.Abs(r.X) <= FarthestCoordinate && MathF.Abs(r.Y) <= FarthestCoordinate && MathF.Abs(r.Z) <= FarthestCoordinate;

    private static string Seconds() => (Time.UtcTicks / TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture);
}
