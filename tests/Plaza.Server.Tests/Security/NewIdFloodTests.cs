using System.Globalization;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using System.Diagnostics;
using Plaza.Game.Tests;
using static Plaza.Server.Tests.Security.Strangers;

namespace Plaza.Server.Tests.Security;

/// <summary>A stranger flooding the movement relay with fresh ids from one address.</summary>
public sealed class NewIdFloodTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_flood_of_fresh_ids_from_one_address_adds_a_few_a_second()
    {
        using var log = new LogTap();
        using var rig = new RelayRig(Guarded(TicketMode.Prefer, newIdsPerSecond: 5));
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 0, 0));
        var clock = Stopwatch.StartNew();
        int sent = 0;

        // 2,000 fresh ids a second for two seconds.
        while (clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            for (int i = 0; i < 20; i++) attacker.Send(Record((100_000 + sent++).ToString(CultureInfo.InvariantCulture), 0, 0));
            Thread.Sleep(10);
        }
        string? seen = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));
        // Flood ids count up from 100,000, so their roster entries begin with 1;1, while the
        // observer's own begins with 1;815.
        int phantoms = seen!.Split('#').Count(p => p.StartsWith("1;1", StringComparison.Ordinal) && !p.StartsWith("1;815;", StringComparison.Ordinal));

        output.WriteLine($"{sent} fresh ids sent in 2 s; {phantoms} in the observer's reply, roster {rig.Movement.RosterCount}");
        // Sleep may last longer than 10 ms, so this makes sure that the flood was big enough for
        // the bounds below to mean something.
        Assert.True(sent >= 2000, "sent " + sent);
        Assert.InRange(phantoms, 5, 20);
        // The roster holds the observer besides the phantoms, so both bounds are one higher.
        Assert.InRange(rig.Movement.RosterCount, 6, 21);
        Assert.Contains(log.Lines, l => l.StartsWith("ServerMvt#New ids: ", StringComparison.Ordinal));
    }
}
