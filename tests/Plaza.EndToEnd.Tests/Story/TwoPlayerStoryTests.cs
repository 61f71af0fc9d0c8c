namespace Plaza.EndToEnd.Tests.Story;

/// <summary>
/// Two whole players on one relay and one backend, each a headless game process played by bot settings:
/// they reach the world, and a signal ends each with status 0.
/// </summary>
public sealed class TwoPlayerStoryTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void Two_headless_players_meet_in_the_world()
    {
        using PlazaServices plaza = PlazaServices.Start();
        ChildProcess a = plaza.Client("a", "--Bot:Gender=1", "--Bot:Region=2");
        ChildProcess b = plaza.Client("b", "--Bot:Gender=2", "--Bot:Region=2");

        foreach (ChildProcess p in new[] { a, b })
            Assert.True(p.WaitUntil(c => Status(c) is { Scene: 2 }, patience), "never in the world\n" + plaza.Output);

        foreach (ChildProcess p in new[] { a, b })
        {
            Assert.True(p.Terminate(TimeSpan.FromSeconds(10)), p.Name + " did not end on SIGTERM\n" + p.Output);
            Assert.True(p.ExitCode == 0, p.Name + " ended with " + p.ExitCode + "\n" + p.Output);
        }
    }

    private static StatusReport? Status(ChildProcess p) => StatusReport.Parse(p.LastLine(StatusReport.Prefix));
}
