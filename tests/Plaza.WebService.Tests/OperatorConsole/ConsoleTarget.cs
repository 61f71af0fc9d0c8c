using System.Globalization;
using Plaza.WebService.Tests.Safety;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>
/// What a console action acts on: a player with a chat line, reported by another player, and an operator with an
/// open session (for the admin's "end sessions").
/// </summary>
public sealed record ConsoleTarget(Player Player, Player Reporter, string Server, long Line, long Report, string Operator)
{
    public string Account => Player.Id.ToString(CultureInfo.InvariantCulture);

    public static async Task<ConsoleTarget> CreateAsync(RunningService service)
    {
        var player = new Player(service, nickname: "Target");
        var reporter = new Player(service, nickname: "Witness");
        await player.RefreshAsync();
        await reporter.RefreshAsync();
        string server = "console-" + Guid.NewGuid().ToString("N") + ".example.org";
        await player.ChatAsync(server, "you are all slow");
        long line = await service.CountAsync("SELECT MAX(id) FROM chat_lines WHERE server = @s", ("@s", server));
        Reply report = await reporter.ReportAsync(service, player.Id, "harassment", server, ("text", "rude"), ("block", "0"));
        Assert.Equal(200, report.Status);
        string op = "target-" + Guid.NewGuid().ToString("N")[..8];
        using (await ConsoleClient.SignedInAsync(service, "moderator", op))
        {
            // The session stays open on the server after the client goes.
        }
        return new ConsoleTarget(player, reporter, server, line, long.Parse(report.Text.Split(';')[0], CultureInfo.InvariantCulture), op);
    }
}
