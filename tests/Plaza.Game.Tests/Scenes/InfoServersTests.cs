/*
 * Checks how the menu scene's region map turns the backend's relay list into buttons, player
 * counts and notices. A test starts a backend or a fixed reply first, because its origin goes into
 * the rig's settings, then opens the map and pumps the headless loop until the nodes named after a
 * region reach the expected state. Relays started by a test report to the same origin under a
 * report key, so a count travels from peer to relay to backend to map. Game state is static, which
 * is why the class sits in the GlobalState collection.
 */
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.State;
using Plaza.Game.Tests.Backend;
using Plaza.Game.Tests.Relay;

namespace Plaza.Game.Tests.Scenes;

/// <summary>The region map's server status, fed by real relays reporting to the real backend.</summary>
[Collection("GlobalState")]
public sealed class InfoServersTests
{
    /// <summary>
    /// China, Brazil, Australia, Russia and Africa get no host here, and the first test expects
    /// their buttons to stay hidden.
    /// </summary>
    private static readonly (string, string)[] hosts =
        [("Relays:Paris", "paris.relay.test"), ("Relays:USA", "usa.relay.test"), ("Relays:Asia", "asia.relay.test")];

    /// <summary>
    /// The id is the first field; the two peers send different ids so that the relay counts two
    /// players and not one.
    /// </summary>
    private static string Record(string id) => id + ";0;0;0;0;0;0;0;0;**";

    /// <summary>The menu scene with its map open.</summary>
    private static (FrontRig Rig, InfoServers Status) OnMap(string origin)
    {
        // A stored gender of 1 writes a returning player's profile, so scene 1 can be loaded
        // directly without passing through the start-up scene.
        var rig = new FrontRig(origin, 1, hosts);
        rig.Load(1);
        // Region 0 opens the map instead of entering a world.
        rig.Find<Menu>().BtnPlay(0);
        // The caller owns the rig and must dispose it; a tuple can't be the target of a using,
        // hence the separate using line in the tests.
        return (rig, rig.Find<InfoServers>());
    }

    /// <summary>
    /// Node throws when the name is missing, so a misspelt region fails the test instead of passing
    /// as hidden.
    /// </summary>
    private static bool Shown(FrontRig rig, string region) => rig.Node("btn" + region).ActiveSelf;

    private static string Count(FrontRig rig, string region) => rig.Node("txt" + region).GetComponent<Text>()!.Value;

    [Fact]
    public async Task Listed_relays_show_their_buttons_and_counts_and_a_newer_version_leaves_the_notice_up()
    {
        using var log = new LogTap();
        // One above the running version makes the backend announce a newer program, which is what
        // raises the notice.
        await using StatusBackend backend = await StatusBackend.StartAsync(Z.ProgramVersion + 1);
        using var paris = new RelayRig(RelayRig.Local(backend.Origin) with { Host = "paris.relay.test", ReportKey = StatusBackend.ParisKey, Tickets = Plaza.Server.Relay.TicketMode.Prefer }, realTime: true);
        using var usa = new RelayRig(RelayRig.Local(backend.Origin) with { Host = "usa.relay.test", ReportKey = StatusBackend.UsaKey }, realTime: true);
        using var a = new Peer(paris.MovementPort);
        using var b = new Peer(paris.MovementPort);
        // Sends at once and then every 100 ms, so both peers stay present while the loop is
        // pumped. Declared after the peers, it is disposed before them.
        using var keepAlive = new Timer(_ => { a.Send(Record("31")); b.Send(Record("32")); }, null, 0, 100);

        (FrontRig rig, InfoServers status) = OnMap(backend.Origin);
        using FrontRig _ = rig;
        // No frame has run since the map opened, so no reply can have shown a button yet.
        Assert.All(InfoServers.Regions, r => Assert.False(Shown(rig, r)));

        Assert.True(Pump.Until(rig.Host, () => Shown(rig, "Paris") && Shown(rig, "USA") && Count(rig, "Paris") == "2", 30));
        Assert.Equal("0", Count(rig, "USA"));
        Assert.All(["China", "Brazil", "Australia", "Russia", "Africa"], r => Assert.False(Shown(rig, r)));
        Assert.True(rig.Node("PanelNewVersion").ActiveSelf);
        Assert.Equal(Z.ProgramVersion + 1, status.serverVersion);

        // The restarted backend announces an older version. Waiting for serverVersion to change
        // proves that a new reply was taken in, so the notice still being up shows that a later,
        // lower version does not clear it.
        await backend.StartAgainAsync(Z.ProgramVersion - 1);
        Assert.True(Pump.Until(rig.Host, () => status.serverVersion == Z.ProgramVersion - 1, 30));
        Assert.True(rig.Node("PanelNewVersion").ActiveSelf);
        Assert.True(Shown(rig, "Paris") && Shown(rig, "USA"));
    }

    [Fact]
    public async Task A_backend_that_lists_no_relay_says_no_city_is_open_until_one_reports()
    {
        await using StatusBackend backend = await StatusBackend.StartAsync(Z.ProgramVersion);
        (FrontRig rig, InfoServers _) = OnMap(backend.Origin);
        using FrontRig __ = rig;
        // An answered but empty list is told apart from a silent backend: the no-city panel shows
        // and the offline panel does not.
        Assert.True(Pump.Until(rig.Host, () => rig.Node("PanelNoCity").ActiveSelf, 30));
        Assert.Equal(Plaza.Game.Scenes.MenuScene.NoCity, rig.Node("TxtNoCity").GetComponent<Text>()!.Value);
        Assert.False(rig.Node("PanelOffline").ActiveSelf);

        using var paris = new RelayRig(RelayRig.Local(backend.Origin) with { Host = "paris.relay.test", ReportKey = StatusBackend.ParisKey }, realTime: true);
        Assert.True(Pump.Until(rig.Host, () => Shown(rig, "Paris") && !rig.Node("PanelNoCity").ActiveSelf, 30));
    }

    [Fact]
    public void One_relay_for_every_city_shows_its_count_on_its_own_city_only()
    {
        using var log = new LogTap();
        // One record holds region, count, version and host; "#" closes a record and "*" ends the
        // reply.
        using var server = new FixedReply("Paris;4;1;127.0.0.1#*");
        using var rig = new FrontRig(server.Origin, 1, [("Relays:Paris", "127.0.0.1"), ("Relays:USA", "127.0.0.1"), ("Relays:Asia", "127.0.0.1")]);
        rig.Load(1);
        rig.Find<Menu>().BtnPlay(0);
        Assert.True(Pump.Until(rig.Host, () => server.Requests >= 1 && Shown(rig, "Paris"), 30));
        rig.Host.Step();
        Assert.Equal("4", Count(rig, "Paris"));
        Assert.True(Shown(rig, "USA"));
        // USA has the same host as Paris but no record of its own, so its button opens while the
        // count of 4 is replaced by the shared text.
        Assert.Equal(InfoServers.SharedCount, Count(rig, "USA"));
    }

    [Fact]
    public async Task The_running_version_shows_no_notice()
    {
        await using StatusBackend backend = await StatusBackend.StartAsync(Z.ProgramVersion);
        using var paris = new RelayRig(RelayRig.Local(backend.Origin) with { Host = "paris.relay.test", ReportKey = StatusBackend.ParisKey, Tickets = Plaza.Server.Relay.TicketMode.Prefer }, realTime: true);
        (FrontRig rig, InfoServers status) = OnMap(backend.Origin);
        using FrontRig _ = rig;

        Assert.True(Pump.Until(rig.Host, () => Shown(rig, "Paris"), 30));
        Assert.Equal(Z.ProgramVersion, status.serverVersion);
        Assert.False(rig.Node("PanelNewVersion").ActiveSelf);
    }

    /// <summary>
    /// Row one lacks the final "*", so nothing is used. Row two skips Paris, which has two fields,
    /// and keeps USA. Row three keeps Paris although "soon" is no version number. Row four names
    /// one host twice, so the later count, 14, replaces 12. Row five names two hosts for Paris, so
    /// 5 + 7 gives 12.
    /// </summary>
    [Theory]
    [InlineData("Paris;12;20990101;paris.relay.test#USA;3;20210223;usa.relay.test#", "", "", false)]
    [InlineData("Paris;12#USA;3;20210223;usa.relay.test#*", "", "3", false)]
    [InlineData("Paris;12;soon;paris.relay.test#Asia;9;1;asia.relay.test#*", "12", "", false)]
    [InlineData("Paris;12;1;paris.relay.test#Paris;14;20990101;paris.relay.test#*", "14", "", true)]
    [InlineData("Paris;5;1;paris.relay.test#Paris;7;1;paris-2.relay.test#USA;3;1;usa.relay.test#*", "12", "3", false)]
    public void Replies_are_used_only_with_their_end_marker_and_short_records_are_skipped(string reply, string paris, string usa, bool notice)
    {
        using var log = new LogTap();
        using var server = new FixedReply(reply);
        (FrontRig rig, InfoServers _) = OnMap(server.Origin);
        using FrontRig __ = rig;

        // Two polls: the first reply, then another one after the pause.
        Assert.True(Pump.Until(rig.Host, () => server.Requests >= 2, 30));
        rig.Host.Step();
        // An empty expected count stands for a hidden button.
        Assert.Equal(paris.Length > 0, Shown(rig, "Paris"));
        Assert.Equal(usa.Length > 0, Shown(rig, "USA"));
        if (paris.Length > 0) Assert.Equal(paris, Count(rig, "Paris"));
        if (usa.Length > 0) Assert.Equal(usa, Count(rig, "USA"));
        Assert.False(Shown(rig, "China"));
        Assert.Equal(notice, rig.Node("PanelNewVersion").ActiveSelf);
    }
}
