using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plaza.Bench.Render;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Logging;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.World;
using Plaza.Game.Movement;
using Plaza.Game.Net;
using Plaza.Game.Scenes;
using Plaza.Game.State;
using Plaza.Server.Relay;
using Plaza.WebService;

namespace Plaza.Bench.Client;

/// <summary>
/// The movement client fed by a real relay (its own frame loop and thread, in this process) with remote players
/// that have accounts on the real backend (also in this process).
/// By default the headless world scene runs at 30 frames a second of real time, first with nobody else on the
/// relay, then with the crowd on the roster; the difference of the mean frame times is the movement client's and
/// remote avatars' work, on the wall clock and in the frame loop thread's CPU time (the goal is judged on the CPU
/// time, which a busy machine does not inflate); a third stretch with the bodies' animation stopped tells how much
/// of it that is.
/// Goals: at most 0.5 ms a frame with 50 remote players, and no allocation per frame on the frame loop's thread.
/// "--render" draws the world with the crowd in the desktop host's bench mode instead (goal 30 fps at quality 3,
/// 1280×720, with 60 players); "--windows DIR" opens two game windows on the relay and backend, each making its
/// own account on its way in from the start-up scene, among a few walking players, and saves the screenshots of
/// each window's way in under DIR/a and DIR/b.
/// "--players N" (50; 60 with --render; 4 with --windows), "--seconds S" measured per stretch (10), "--warmup S" (3).
/// </summary>
internal static class ClientBench
{
    private const double GoalMilliseconds = 0.5;

    public static async Task<int> RunAsync(string[] args)
    {
        bool render = args.Contains("--render");
        string? windows = BenchArgs.Option(args, "--windows");
        int players = (int)Option(args, "--players", render ? 60 : windows is null ? 50 : 4);
        double seconds = Option(args, "--seconds", 10);
        double warmup = Option(args, "--warmup", 3);
        Log.ToConsole = args.Contains("--log");
        // Every link of this process, the crowd's and the world's, talks to the relay on this machine.
        Z.DNS = "127.0.0.1";
        ClientUDP.LocalPortOverride = 0;
        string folder = Directory.CreateTempSubdirectory("plaza-client-bench-").FullName;
        try
        {
            await using PlazaService backend = await PlazaService.StartAsync("--urls=http://127.0.0.1:0",
                "--Storage:Sqlite=" + Path.Combine(folder, "plaza.db"), "--Service:RequestsPerSecond=0", "--Service:NewAccountsPerDay=0",
                "--Service:ChatServers=*");
            string origin = backend.Address.GetLeftPart(UriPartial.Authority);
            using var relayStop = new CancellationTokenSource();
            int relayPort = StartRelay(relayStop.Token);

            var accounts = new BenchAccounts(origin);
            (string localId, long myId) = await accounts.CreateAsync("Viewer");
            var peerIds = new List<long>();
            for (int i = 0; i < players; i++) peerIds.Add((await accounts.CreateAsync("Bot" + i.ToString(CultureInfo.InvariantCulture))).Id);
            var world = new WindowSettings(origin, relayPort);

            try
            {
                if (windows is not null)
                {
                    using var scenery = new PeerCrowd(peerIds, relayPort, WorldSpawn);
                    return world.Pair(windows);
                }
                if (render)
                {
                    using var crowd = new PeerCrowd(peerIds, relayPort, WorldSpawn);
                    return RenderBench.Run([.. world.Arguments(localId, myId), "--bench-seconds", seconds.ToString(CultureInfo.InvariantCulture)]);
                }
                return Headless(origin, relayPort, (localId, myId), peerIds, seconds, warmup);
            }
            finally
            {
                relayStop.Cancel();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Where the world scene puts the local avatar: the crowd walks round it.</summary>
    private static Vector3 WorldSpawn => new((WorldLayout.SpawnMinX + WorldLayout.SpawnMaxX) / 2f, 0f, (WorldLayout.SpawnMinZ + WorldLayout.SpawnMaxZ) / 2f);

    private static int Headless(string origin, int relayPort, (string LocalId, long Id) viewer, List<long> peerIds, double seconds, double warmup)
    {
        // An avatar's first emote sets its controller's "mvt" for the first time: let every one have had it.
        double crowdWarmup = Math.Max(warmup, PeerCrowd.EmoteCycle + 1);
        Z.port = relayPort;
        Z.backendOrigin = origin;
        Z.localid = viewer.LocalId;
        Z.nickname = "Viewer";
        Z.myID = viewer.Id;
        var host = new HeadlessHost();
        GameScenes.Register(host.Loop);
        host.Loop.LoadSceneNow(WorldScene.Index);
        PlayerMvt mvt = host.Loop.FindComponent<PlayerMvt>() ?? throw new InvalidOperationException("The world has no movement client.");
        var pacer = new FramePacer(host);

        pacer.Run(warmup);
        Stretch alone = pacer.Measure(seconds);

        using var crowd = new PeerCrowd(peerIds, relayPort, mvt.Node.Position);
        if (!pacer.RunUntil(() => Ready(mvt) >= peerIds.Count, 60))
            throw new TimeoutException("Only " + Ready(mvt) + " of " + peerIds.Count + " remote avatars appeared; " + Entries(mvt) + " players on the roster.");
        pacer.Run(crowdWarmup);
        long recordsBefore = crowd.Records;
        Stretch full = pacer.Measure(seconds);
        double recordRate = (crowd.Records - recordsBefore) / seconds;
        int ready = Ready(mvt);
        Stretch stillBodies = WithoutBodyAnimation(mvt, pacer, seconds);

        double work = full.MeanMs - alone.MeanMs;
        double cpuWork = full.CpuMeanMs - alone.CpuMeanMs;
        Console.WriteLine(FormattableString.Invariant(
            $"client: world alone        {alone.Frames} frames, mean {alone.MeanMs:F3} ms (CPU {alone.CpuMeanMs:F3} ms), p99 {alone.P99Ms:F3} ms, {alone.BytesPerFrame:F1} B/frame"));
        Console.WriteLine(FormattableString.Invariant(
            $"client: {ready} remote players {full.Frames} frames, mean {full.MeanMs:F3} ms (CPU {full.CpuMeanMs:F3} ms), p99 {full.P99Ms:F3} ms, {full.BytesPerFrame:F1} B/frame, peers sent {recordRate:F0} records/s"));
        Console.WriteLine(FormattableString.Invariant(
            $"client: movement client and remote avatars {work:F3} ms a frame on the wall clock, {cpuWork:F3} ms of CPU (goal <= {GoalMilliseconds} ms), of which body animation {full.CpuMeanMs - stillBodies.CpuMeanMs:F3} ms of CPU; allocation {full.BytesPerFrame:F1} B a frame (goal 0)"));
        mvt.Node.Destroy();
        host.Step(0f);
        mvt._tMvt?.Join(TimeSpan.FromSeconds(2));
        return cpuWork <= GoalMilliseconds && full.Bytes == 0 ? 0 : 1;
    }

    /// <summary>A further stretch with the remote bodies' animation stopped, to tell its share from the rest.</summary>
    private static Stretch WithoutBodyAnimation(PlayerMvt mvt, FramePacer pacer, double seconds)
    {
        var rigs = new List<AvatarRig>();
        lock (mvt.listLock)
            foreach (PlayerMvt.PlayerSrv p in mvt.listPlayer)
                if (p._transform is { } avatar) rigs.AddRange(avatar.GetComponentsInChildren<AvatarRig>());
        foreach (AvatarRig rig in rigs) rig.Enabled = false;
        Stretch still = pacer.Measure(seconds);
        foreach (AvatarRig rig in rigs) rig.Enabled = true;
        return still;
    }

    private static int Entries(PlayerMvt mvt)
    {
        lock (mvt.listLock) return mvt.listPlayer.Count;
    }

    private static int Ready(PlayerMvt mvt)
    {
        lock (mvt.listLock) return mvt.listPlayer.Count(p => p.ready);
    }

    /// <summary>The relay scene on its own real-time frame loop and thread, on an ephemeral port, with no cap on a reply's size.</summary>
    private static int StartRelay(CancellationToken stop)
    {
        // Every player in every reply, however many: the crowd is measured whole, not the relay's trimming.
        var settings = new RelaySettings { MovementPort = 0, VoicePort = 0, ReportOrigin = "http://127.0.0.1:9", MaxReplyBytes = RelaySettings.MaxDatagram,
            NewIdsPerSecondPerIp = 0, IdsPerAddress = 0 };
        var loop = new GameLoop();
        loop.Scenes.Register(RelayScene.Index, RelayScene.Builder(settings));
        loop.LoadSceneNow(RelayScene.Index);
        ServerMvt relay = loop.FindComponent<ServerMvt>() ?? throw new InvalidOperationException("The relay scene has no movement relay.");
        var runner = new RealtimeRunner(loop, TimeSpan.FromMilliseconds(15));
        new Thread(() => runner.Run(stop)) { IsBackground = true, Name = "bench relay loop" }.Start();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (relay.srvMvt is { IsBound: true } socket) return socket.LocalPort;
            Thread.Sleep(10);
        }
        throw new TimeoutException("The relay socket was not bound.");
    }

    private static double Option(string[] args, string name, double fallback) =>
        BenchArgs.Option(args, name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
