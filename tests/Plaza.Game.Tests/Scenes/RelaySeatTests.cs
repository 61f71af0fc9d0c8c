using Plaza.Game.Backend;
using Plaza.Protocol.Web;
using Plaza.Game.Frontend;
using Plaza.Game.State;
using Plaza.Game.Tests.Backend;
using Plaza.Game.Tests.Relay;

namespace Plaza.Game.Tests.Scenes;

/// <summary>Seating on the instances of a region, against the real backend and real relays reporting to it.</summary>
[Collection("GlobalState")]
public sealed class RelaySeatTests
{
    private const string First = "a.paris.relay.test";
    private const string Second = "b.paris.relay.test";

    [Theory]
    [InlineData("a.relay.test;2;3;*", "a.relay.test", 2, 3)]
    [InlineData("*", null, 0, 0)]
    [InlineData("a.relay.test;2;3;", null, 0, 0)]
    [InlineData("a.relay.test;x;3;*", null, 0, 0)]
    [InlineData(";1;1;*", null, 0, 0)]
    public void Seat_reply_is_read_only_whole_and_with_its_end_marker(string reply, string? host, int instance, int instances)
    {
        var seat = SeatReply.Read(reply);

        Assert.Equal(host, seat?.Host);
        Assert.Equal((instance, instances), seat is { } s ? (s.Instance, s.Instances) : (0, 0));
    }

    [Fact]
    public async Task Two_instances_seat_the_player_on_the_first_name_it_while_loading_and_seat_it_again_when_its_link_is_lost()
    {
        using var log = new LogTap();
        await using StatusBackend backend = await StatusBackend.StartAsync(Z.ProgramVersion);
        using var first = new RelayRig(RelayRig.Local(backend.Origin) with { Host = First, ReportKey = StatusBackend.ParisKey }, realTime: true);
        using var second = new RelayRig(RelayRig.Local(backend.Origin) with { Host = Second, ReportKey = StatusBackend.ParisKey }, realTime: true);
        // The settings name the second instance, as an older client knows the region.
        using var rig = new FrontRig(backend.Origin, 2, ("Relays:Paris", Second));
        rig.Load(0);
        Assert.True(Pump.Until(rig.Host, () => rig.Scene == 1));
        rig.Host.Step();
        Menu menu = rig.Find<Menu>();
        menu.BtnPlay(0);
        Assert.True(Pump.Until(rig.Host, () => rig.Find<InfoServers>().InstancesOf("Paris") == 2, 30));

        menu.BtnPlay(2);
        Assert.Equal(Second, Z.DNS);
        Assert.True(Pump.Until(rig.Host, () => menu.txtLoading!.Value.Contains("Paris 1/2", StringComparison.Ordinal) || rig.Scene == 2));
        Assert.Equal("Loading Paris 1/2…", menu.txtLoading!.Value);
        Assert.Equal(First, Z.DNS);
        Assert.True(Pump.Until(rig.Host, () => rig.Scene == 2));

        // Nothing answers on the first instance's name here, so its link is lost; the backend seats the player on
        // the other instance, and the movement client opens its link there.
        Assert.True(Pump.Until(rig.Host, () => Z.DNS == Second, 30));
        Assert.Contains(log.Lines, l => l.Contains("RelaySeat#Seated on " + Second, StringComparison.Ordinal));
    }
}
