using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Safety;

/// <summary>The block and report forms, as a game posts them for a player.</summary>
public static class SafetyCalls
{
    public static Task<Reply> BlockAsync(this Player player, RunningService service, string action, long other = 0) =>
        service.PostAsync("/tarnel/block.php?tick=" + Player.NewTick(), ("localid", player.LocalId), ("version", Player.Version),
            ("id2", Player.Num(other)), ("action", action));

    public static Task<Reply> ReportAsync(this Player player, RunningService service, long other, string category,
        string server, params (string Name, string Value)[] more) =>
        service.PostAsync("/tarnel/report.php?tick=" + Player.NewTick(),
            [("localid", player.LocalId), ("version", Player.Version), ("id2", Player.Num(other)), ("category", category),
             ("server", server), .. more]);

    /// <summary>Players with accounts, named as given.</summary>
    public static async Task<Player[]> PlayersAsync(RunningService service, params string[] names)
    {
        Player[] players = [.. names.Select(n => new Player(service, nickname: n))];
        foreach (Player p in players) await p.RefreshAsync();
        return players;
    }

    /// <summary>The player's own account load, as its game posts it, whatever the reply.</summary>
    public static Task<Reply> LoadAsync(this Player player, RunningService service) =>
        service.PostAsync("/tarnel/manageuser.php?tick=" + Player.NewTick(), ("localid", player.LocalId), ("version", Player.Version),
            ("nickname", player.Nickname), ("genre", "1"), ("body", "1"), ("email", ""), ("id2", "0"), ("devicemodel", "x"));

    /// <summary>A relay's report that lists its roster.</summary>
    public static Task<Reply> RelayReportAsync(RunningService service, string host, params int[] roster) =>
        service.PostAsync("/tarnel/sqlserver.php?tick=7", ("version", Player.Version), ("useronline", Player.Num(roster.Length)),
            ("host", host), ("key", DefaultService.RelayKey), ("ids", string.Join(',', roster)));

    /// <summary>Waits until the condition holds, for at most the time given.</summary>
    public static async Task<bool> EventuallyAsync(Func<Task<bool>> condition, TimeSpan within)
    {
        DateTime end = DateTime.UtcNow + within;
        while (true)
        {
            if (await condition()) return true;
            if (DateTime.UtcNow > end) return false;
            await Task.Delay(100);
        }
    }
}
