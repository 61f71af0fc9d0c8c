/*
 * Fills lists beyond one page and follows their "Older" links to the end, checking count, order
 * and filters against what was stored. Bulk reports go straight into SQLite, while accounts, chat
 * lines and notes go through the service. ConsolePages gathers the pages and cuts out columns, and
 * the helpers at the end turn report rows into ids. The tests share one service, so each narrows
 * its query to its own player, name or server.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Every list pages to its end and can be searched: nothing is out of reach behind a cut-off.</summary>
public sealed class ConsoleListTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    /// <summary>
    /// Expected ids come from SQL in the order the page promises, open before closed and then by
    /// id, and the filtered lists are checked against that.
    /// </summary>
    [Fact]
    public async Task Reports_page_past_200_open_ones_first_the_oldest_first_and_filter_by_category_player_and_state()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        var reporter = new Player(service, nickname: "Reporter");
        var reported = new Player(service, nickname: "Reported");
        await reporter.RefreshAsync();
        await reported.RefreshAsync();
        // Makes reports 1 to 234: even i is cheating and odd i is hate, and each multiple of 10 is
        // closed. That gives 23 closed (10 to 230) and 211 open.
        await service.ExecuteAsync(
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 234) " +
            "INSERT INTO reports (reporter, reported, category, text, server, reporter_pos, reported_pos, positions_from, joined, at, last_at, closed_at, closed_by, outcome) " +
            "SELECT @a, @b, CASE WHEN i % 2 = 0 THEN 'cheating' ELSE 'hate' END, 'report ' || i, 's', '', '', 'none', 0, i, i, " +
            "CASE WHEN i % 10 = 0 THEN i END, CASE WHEN i % 10 = 0 THEN 'ana' END, CASE WHEN i % 10 = 0 THEN 'no action' END FROM n",
            ("@a", reporter.Id), ("@b", reported.Id));
        long[] ids = [.. (await IdsAsync(service, "SELECT id FROM reports WHERE reported = @b ORDER BY CASE WHEN closed_at IS NULL THEN 0 ELSE 1 END, id", reported.Id))];
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");

        long[] all = await ReportIdsAsync(moderator, $"/console/reports?state=all&player={reported.Id}");
        // Without a state parameter the list shows open reports only.
        long[] open = await ReportIdsAsync(moderator, $"/console/reports?player={reported.Id}");
        long[] closedHate = await ReportIdsAsync(moderator, $"/console/reports?state=closed&category=hate&player={reported.Id}");

        Assert.Equal(ids, all);
        // Open reports sort first, so they are the first 211 of the 234 ids.
        Assert.Equal(ids[..211], open);
        Assert.Equal(open.Order(), open);
        // Multiples of 10 are even, so each closed report is cheating and none is hate.
        Assert.Empty(closedHate);
        Assert.Equal(23, (await ReportIdsAsync(moderator, $"/console/reports?state=closed&category=cheating&player={reported.Id}")).Length);
    }

    /// <summary>
    /// The exact match is the oldest account here, so a plain newest-first list would put it last,
    /// on the second page.
    /// </summary>
    [Fact]
    public async Task An_exact_nickname_comes_first_before_newer_accounts_whose_names_begin_with_it_and_every_match_pages()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string name = "Liam" + Random.Shared.Next(100, 999);
        var liam = new Player(service, nickname: name);
        await liam.RefreshAsync();
        // Adds 55 longer names, suffixes 10 to 64, which with the exact one makes 56 matches.
        for (int i = 10; i < 65; i++) await new Player(service, nickname: name + i).RefreshAsync();
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");

        // The query is in lower case, so the search has to ignore case to find these names.
        List<string> pages = await ConsolePages.AllPagesAsync(moderator, "/console/accounts?q=" + name.ToLowerInvariant());
        string[] nicknames = [.. pages.SelectMany(p => ConsolePages.Column(p, "Nickname"))];

        Assert.Equal(2, pages.Count);
        Assert.Equal(56, nicknames.Length);
        Assert.Equal(name, nicknames[0]);
    }

    /// <summary>
    /// Two talkers share a needle on a server name made for this run, so the account search and the
    /// text search must give different lines.
    /// </summary>
    [Fact]
    public async Task Chat_is_searched_by_account_and_text_and_the_account_page_lists_its_recent_lines()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        var talker = new Player(service, nickname: "Talker");
        var other = new Player(service, nickname: "Other");
        await talker.RefreshAsync();
        await other.RefreshAsync();
        string server = "search-" + Guid.NewGuid().ToString("N")[..8] + ".example.org";
        string needle = "needle" + Guid.NewGuid().ToString("N")[..6];
        for (int i = 0; i < 3; i++) await talker.ChatAsync(server, "line " + i);
        await talker.ChatAsync(server, "a " + needle + " here");
        await other.ChatAsync(server, "not this one " + needle);
        await other.ChatAsync(server, "nor this");
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");

        // Only the account is given here, so the result must hold the talker's four lines and
        // neither of the other player's.
        string[] byAccount = ConsolePages.Column((await moderator.GetAsync($"/console/chat?account={talker.Id}")).Html, "Line");
        string[] byText = ConsolePages.Column((await moderator.GetAsync($"/console/chat?text={needle}&server={server}")).Html, "Line");
        string account = (await moderator.GetAsync("/console/accounts/" + talker.Id.ToString(CultureInfo.InvariantCulture))).Html;

        Assert.Equal(["Talker:a " + needle + " here", "Talker:line 2", "Talker:line 1", "Talker:line 0"], byAccount);
        Assert.Equal(["Other:not this one " + needle, "Talker:a " + needle + " here"], byText);
        Assert.Contains("Recent chat lines", account, StringComparison.Ordinal);
        Assert.Contains("Talker:line 1", account, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes 120 notes one after another, so their order in the log is fixed, and reads them back
    /// over three pages.
    /// </summary>
    [Fact]
    public async Task The_audit_log_pages_to_its_first_row()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        using ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin");
        var player = new Player(service);
        await player.RefreshAsync();
        await admin.GetAsync("/console/accounts/" + player.Id.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 120; i++) await admin.PostAsync($"/console/accounts/{player.Id}/note", ("text", "note " + i));

        List<string> pages = await ConsolePages.AllPagesAsync(admin, $"/console/audit?account={player.Id}");
        string[] details = [.. pages.SelectMany(p => ConsolePages.Column(p, "Detail"))];

        Assert.Equal(3, pages.Count);
        // The account filter must leave the notes alone, newest first, down to "note 0".
        Assert.Equal([.. Enumerable.Range(0, 120).Reverse().Select(i => "note " + i)], details);
    }

    /// <summary>
    /// Joins the "#" cells of the pages in page order; a cell that is not a plain number fails the
    /// parse.
    /// </summary>
    private static async Task<long[]> ReportIdsAsync(ConsoleClient client, string first) =>
        [.. (await ConsolePages.AllPagesAsync(client, first)).SelectMany(p => ConsolePages.Column(p, "#")).Select(long.Parse)];

    private static async Task<List<long>> IdsAsync(RunningService service, string sql, int account)
    {
        var ids = new List<long>();
        long count = await service.CountAsync("SELECT COUNT(*) FROM reports WHERE reported = @b", ("@b", account));
        for (int i = 0; i < count; i++)
        {
            ids.Add(await service.CountAsync(sql + " LIMIT 1 OFFSET " + i.ToString(CultureInfo.InvariantCulture), ("@b", account)));
        }
        return ids;
    }
}
