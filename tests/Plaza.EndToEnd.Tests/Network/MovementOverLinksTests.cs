/*
 * Plays real game processes over an emulated link and judges them by two records: the "status "
 * and "shown " lines each client prints, and the lines the relay logs. Each test creates the bed,
 * then the services on it, then the players, and the using declarations undo that in reverse, so
 * the services go before the bed they run on. No measurement or cut starts until the players show
 * each other, which keeps start-up out of the figures. Status, Id and Shows read a client's last
 * line of a kind, so BedServices.Wait can poll them until a state is reached.
 */
using System.Globalization;
using Plaza.Testing.NetworkBed;
using Plaza.Testing.NetworkPlay;
using Xunit.Abstractions;

namespace Plaza.EndToEnd.Tests.Network;

/// <summary>
/// Headless games across the network test bed from the relay and the backend: the record rate holds on slow lossy
/// links, a cut link shows the notice and heals, and a closed-loop client and a paced one see each other.
/// </summary>
[Collection(NetworkBedCollection.Name)]
public sealed class MovementOverLinksTests(ITestOutputHelper output)
{
    private static readonly TimeSpan WorldWithin = TimeSpan.FromSeconds(90);
    private static readonly string Desktop = Path.Combine(AppContext.BaseDirectory, "Plaza.Desktop.dll");

    [BedTheory]
    [InlineData("mobile")]
    [InlineData("harsh")]
    public void The_record_rate_holds_and_the_walking_peer_stays_shown(string name)
    {
        // The null-forgiving mark relies on each InlineData name being a known profile.
        using var bed = Bed.Create(LinkProfile.Named(name)!);
        using var services = new BedServices(bed, AppContext.BaseDirectory);
        using CirclePeer peer = services.Peer(services.CreateAccount("Circle"));
        TimedLines client = services.Client(bed.Client, Desktop, "client");
        // Waiting for the peer to be shown also means the client's status line carries its id by
        // the time it is read below.
        Assert.True(BedServices.Wait(() => Shows(client, peer.Id), WorldWithin), "the peer was never shown: " + client.Last("status "));
        string clientId = BedServices.Field(client.Last("status "), "id");
        Thread.Sleep(1000);

        // The window is held in UTC ticks so that lines and records can be picked by time; at 20
        // records a second its 12 s hold about 240.
        long from = DateTime.UtcNow.Ticks;
        Thread.Sleep(TimeSpan.FromSeconds(12));
        long to = DateTime.UtcNow.Ticks;
        // Half a second more lets what was sent near the end of the window arrive before the
        // figures are taken.
        Thread.Sleep(500);
        PlayFigures figures = PlayFigures.Measure(services.Relay, client, clientId, peer, from, to);
        output.WriteLine($"{bed.Profile}: {figures}");

        Assert.True(figures.RecordsPerSecond >= 20, $"{figures.RecordsPerSecond:F1} records a second reached the relay");
        Assert.True(figures.LongestGapMs <= 300, $"a gap of {figures.LongestGapMs:F0} ms between two records at the relay");
        Assert.True(figures.Shown >= 0.99, $"the peer was shown {figures.Shown:P1} of the frames");
        Assert.Equal("ok", BedServices.Field(client.Last("status "), "link"));
    }

    [BedFact]
    public void A_link_cut_for_15_s_shows_the_notice_and_when_it_is_restored_the_notice_goes_and_the_avatar_comes_back()
    {
        using var bed = Bed.Create(LinkProfile.Broadband);
        using var services = new BedServices(bed, AppContext.BaseDirectory);
        using CirclePeer peer = services.Peer(services.CreateAccount("Circle"));
        TimedLines client = services.Client(bed.Client, Desktop, "client");
        Assert.True(BedServices.Wait(() => Shows(client, peer.Id), WorldWithin), "the peer was never shown: " + client.Last("status "));
        Assert.Equal("ok", BedServices.Field(client.Last("status "), "link"));

        // The clock starts before the cut, so the time taken by Cut itself counts towards the
        // notice.
        var cut = System.Diagnostics.Stopwatch.StartNew();
        bed.Cut();
        // Giving up at 14 s keeps the check inside the 15 s cut and leaves a positive remainder
        // for the sleep below, which throws on a negative span.
        Assert.True(BedServices.Wait(() => Status(client, "link") == "lost", TimeSpan.FromSeconds(14)), "no notice 14 s into the cut");
        double noticeAfter = cut.Elapsed.TotalSeconds;
        output.WriteLine($"the notice came {noticeAfter:F1} s into the cut");
        // The 10 s run from the last reply, which can precede the cut, so a notice from 9 s on
        // passes.
        Assert.True(noticeAfter >= 9, $"the notice came {noticeAfter:F1} s into the cut, before 10 s without a reply");
        Assert.Equal("0", Status(client, "avatars"));
        Thread.Sleep(TimeSpan.FromSeconds(15) - cut.Elapsed);

        bed.Restore();
        // The link state and the avatar are awaited separately, so a failure tells which of the
        // two did not recover.
        Assert.True(BedServices.Wait(() => Status(client, "link") == "ok", TimeSpan.FromSeconds(12)), "the notice stayed after the link came back");
        Assert.True(BedServices.Wait(() => Shows(client, peer.Id), TimeSpan.FromSeconds(15)), "the peer's avatar did not come back: " + client.Last("status "));
    }

    [BedFact]
    public void A_closed_loop_client_and_a_paced_one_see_each_other()
    {
        using var bed = Bed.Create(LinkProfile.Lan);
        using var services = new BedServices(bed, AppContext.BaseDirectory);
        TimedLines closed = services.Client(bed.Client, Desktop, "closed", "--Movement:SendHz=0");
        // Beside the relay, which holds port 1100 there.
        TimedLines paced = services.Client(bed.Server, Desktop, "paced", "--Net:ClientLocalPort=0");
        Assert.True(BedServices.Wait(() => Id(closed) > 0 && Id(paced) > 0, WorldWithin), "both in the world");
        Assert.True(BedServices.Wait(() => Shows(closed, Id(paced)) && Shows(paced, Id(closed)), TimeSpan.FromSeconds(30)),
            $"each shows the other: {closed.Last("shown ")} / {paced.Last("shown ")}");

        long from = DateTime.UtcNow.Ticks;
        Thread.Sleep(TimeSpan.FromSeconds(4));
        long to = DateTime.UtcNow.Ticks;
        // Divides by the measured window, not the nominal 4 s: 120 lines in 4.0 s give 30. The
        // semicolon ends the id, so client 12 does not also count the lines of client 123.
        double Rate(TimedLines c) => services.Relay.Between($"Srv packet:{Id(c)};", from, to).Count / ((to - from) / (double)TimeSpan.TicksPerSecond);
        output.WriteLine($"closed loop {Rate(closed):F1} records a second, paced {Rate(paced):F1}");
        Assert.InRange(Rate(paced), 25, 35);
        // The closed loop follows the round trip of a 1 ms link: one record every few milliseconds plus its 10 ms pause.
        Assert.True(Rate(closed) > 45, $"the closed loop sent {Rate(closed):F1} records a second");
        Assert.True(Shows(closed, Id(paced)) && Shows(paced, Id(closed)), "still in each other's view");
    }

    private static string Status(TimedLines client, string field) => BedServices.Field(client.Last("status "), field);

    /// <summary>
    /// Returns 0 until the status line has a numeric id and scene 2, so a positive result doubles
    /// as the sign that the client is in the world.
    /// </summary>
    private static long Id(TimedLines client) =>
        long.TryParse(Status(client, "id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long id) && Status(client, "scene") == "2" ? id : 0;

    /// <summary>
    /// The space before and the equals sign after the id make it match whole: 12 is not found in "
    /// 112=" or " 123=". An id of 0, or no shown line yet, counts as not shown.
    /// </summary>
    private static bool Shows(TimedLines client, long id) =>
        id > 0 && client.Last("shown ")?.Contains(" " + id.ToString(CultureInfo.InvariantCulture) + "=", StringComparison.Ordinal) == true;
}
