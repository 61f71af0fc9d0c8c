using Plaza.EndToEnd.Tests.Story;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.LocalPlay;

/// <summary>
/// Several players on one machine with nothing else running: the first game brings up the backend and the relay,
/// a second profile joins them, goes on retrying while the first is gone, and meets the next game that brings them up.
/// </summary>
public sealed class SeveralPlayersTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_second_profile_joins_the_first_games_services_and_outlives_them()
    {
        string data = Path.Combine(Path.GetTempPath(), "plaza-several-" + Guid.NewGuid().ToString("N"));
        string origin = "http://127.0.0.1:" + FreePorts.Tcp();
        int port = FreePorts.UdpPair();
        var started = new List<ChildProcess>();
        ChildProcess Game(string profile, int gender)
        {
            var p = new ChildProcess(profile, "Plaza.Desktop.dll",
                ["--headless", "--Profile:Name=" + profile, "--Backend:Origin=" + origin, "--Backend:ReportOrigin=" + origin,
                 "--Relay:Port=" + port, "--Bot:Gender=" + gender, "--Bot:Region=2"],
                new Dictionary<string, string> { ["XDG_DATA_HOME"] = data });
            started.Add(p);
            return p;
        }
        try
        {
            ChildProcess first = Game("first", 1);
            Assert.True(first.WaitForLine("Local relay started", patience), first.Output);
            Assert.True(first.HasLine(l => l.StartsWith("Local backend started", StringComparison.Ordinal)), first.Output);
            Assert.True(first.WaitUntil(c => Status(c) is { Scene: 2, Id: > 0 }, patience), first.Output);
            ChildProcess second = Game("second", 2);
            Assert.True(second.WaitUntil(c => Status(c) is { Scene: 2, Roster: 1, Avatars: 1 }, patience), second.Output + "\n" + first.Output);
            Assert.False(second.HasLine(l => l.StartsWith("Local ", StringComparison.Ordinal) && l.Contains("started", StringComparison.Ordinal)), second.Output);

            // The first game quits: the second loses the other player, keeps running and keeps trying.
            Assert.True(first.Terminate(TimeSpan.FromSeconds(10)), first.Output);
            Assert.True(second.WaitUntil(c => Status(c) is { Roster: 0 }, patience), second.Output);
            Thread.Sleep(3000);
            Assert.False(second.HasExited, second.Output);
            Assert.Equal(2, Status(second)!.Scene);

            // The next game brings the services up again, on the same data, and the two meet.
            ChildProcess third = Game("third", 1);
            Assert.True(third.WaitForLine("Local relay started", patience), third.Output);
            Assert.True(second.WaitUntil(c => Status(c) is { Roster: 1, Avatars: 1 }, patience), second.Output + "\n" + third.Output);
            Assert.True(third.WaitUntil(c => Status(c) is { Scene: 2, Roster: 1, Avatars: 1 }, patience), third.Output);

            foreach (ChildProcess p in new[] { second, third })
            {
                Assert.True(p.Terminate(TimeSpan.FromSeconds(10)), p.Output);
                Assert.Equal(0, p.ExitCode);
            }
        }
        finally
        {
            foreach (ChildProcess p in started) p.Dispose();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static StatusReport? Status(ChildProcess p) => StatusReport.Parse(p.LastLine(StatusReport.Prefix));


}
