/*
 * Posts player reports to a running service and checks the replies, the stored rows and the
 * reporter's block list. Tests of the class share one fixture and so may share a database; each
 * therefore makes its own players and a random server name, and filters its SQL by its own report
 * or reporter id. Replies come first, then direct SQL reads what a reply does not show, such as
 * the copied chat. An accepted report answers with its id, a 0 or 1 for whether it joined an
 * earlier one, and a closing star.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Safety;

public sealed class ReportTests(SafetyService fixture) : IClassFixture<SafetyService>
{
    private static string NewServer() => "report-" + Guid.NewGuid().ToString("N") + ".example.org";

    /// <summary>
    /// Names the players P0, P1 and so on by their index, so the expected chat lines can be written
    /// out in advance.
    /// </summary>
    private static Task<Player[]> PlayersAsync(RunningService service, int count) =>
        SafetyCalls.PlayersAsync(service, [.. Enumerable.Range(0, count).Select(i => "P" + i)]);

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Report_keeps_the_chat_and_positions_as_they_were_when_it_was_sent_and_blocks(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await PlayersAsync(service, 2);
        string server = NewServer();
        for (int i = 1; i <= 22; i++) await p[i % 2].ChatAsync(server, "line " + i);

        // No "block" field is sent here, and the reported player still ends up on the reporter's
        // block list, as the last assertion shows.
        Reply filed = await p[0].ReportAsync(service, p[1].Id, "harassment", server, ("text", "keeps following me"),
            ("mypos", "1.5,0,-2"), ("theirpos", "2,0.25,-2"));
        await p[1].ChatAsync(server, "after the report");
        long id = long.Parse(filed.Text.Split(';')[0], System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal((200, id + ";0;*"), (filed.Status, filed.Text));
        Assert.Equal(20, await service.CountAsync("SELECT COUNT(*) FROM report_chat WHERE report_id = @r", ("@r", id)));
        Assert.Equal("P1:line 3", await service.ScalarAsync("SELECT line FROM report_chat WHERE report_id = @r ORDER BY line_id LIMIT 1", ("@r", id)));
        // The late line went to the same server after the report was answered, so finding it here
        // would mean the chat was read live and not copied.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM report_chat WHERE report_id = @r AND line LIKE '%after%'", ("@r", id)));
        Assert.Equal("1.5,0,-2|2,0.25,-2|game|harassment|keeps following me", await service.ScalarAsync(
            "SELECT reporter_pos || '|' || reported_pos || '|' || positions_from || '|' || category || '|' || text FROM reports WHERE id = @r", ("@r", id)));
        Assert.Equal(p[1].Id + ";*", (await p[0].BlockAsync(service, "list")).Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Second_report_of_a_player_within_ten_minutes_joins_the_first_and_the_hourly_limit_holds(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await PlayersAsync(service, 4);
        string server = NewServer();

        // With "block" at 0 the report must leave the block list alone, which the last assertion
        // relies on.
        Reply first = await p[0].ReportAsync(service, p[1].Id, "hate", server, ("block", "0"));
        Reply joined = await p[0].ReportAsync(service, p[1].Id, "other", server, ("text", "again"), ("block", "0"));
        // The first report is eleven minutes old now: the next one opens a report of its own.
        await service.ExecuteAsync("UPDATE reports SET at = at - 660000 WHERE reporter = @r", ("@r", p[0].Id));
        Reply later = await p[0].ReportAsync(service, p[1].Id, "hate", server, ("block", "0"));
        // P0 is refused here, while P3's report of the same player on the same server passes, so
        // the limit follows the reporter. This call leaves "block" out, so the empty list at the
        // end also shows that a refused report blocks nobody.
        Reply tooMany = await p[0].ReportAsync(service, p[2].Id, "cheating", server);
        Reply other = await p[3].ReportAsync(service, p[2].Id, "cheating", server);

        string firstId = first.Text.Split(';')[0];
        Assert.Equal(firstId + ";1;*", joined.Text);
        Assert.NotEqual(firstId, later.Text.Split(';')[0]);
        Assert.Equal(429, tooMany.Status);
        Assert.Equal(200, other.Status);
        // The first report had no text, so the stored text is a line break followed by the joined
        // report's category and text. The 1 counts the joined report, and "none" stands because no
        // position was sent.
        Assert.Equal("hate: \nother: again|1|none", await service.ScalarAsync(
            "SELECT category || ': ' || text || '|' || joined || '|' || positions_from FROM reports WHERE id = @r", ("@r", long.Parse(firstId, System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal("*", (await p[0].BlockAsync(service, "list")).Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    public async Task Report_with_bad_fields_is_refused(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await PlayersAsync(service, 2);
        string server = NewServer();

        // Each call has one fault: an unknown category, a position of two numbers, a position with
        // NaN, 501 characters of text, the player's own id, and an id without an account.
        Assert.Equal(400, (await p[0].ReportAsync(service, p[1].Id, "rude", server)).Status);
        Assert.Equal(400, (await p[0].ReportAsync(service, p[1].Id, "hate", server, ("mypos", "1,2"))).Status);
        Assert.Equal(400, (await p[0].ReportAsync(service, p[1].Id, "hate", server, ("theirpos", "1,NaN,2"))).Status);
        Assert.Equal(400, (await p[0].ReportAsync(service, p[1].Id, "hate", server, ("text", new string('x', 501)))).Status);
        Assert.Equal(400, (await p[0].ReportAsync(service, p[0].Id, "hate", server)).Status);
        Assert.Equal(404, (await p[0].ReportAsync(service, 987654321, "hate", server)).Status);
        // A refusal must also store nothing, so no row may exist for this reporter after all six
        // calls.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM reports WHERE reporter = @r", ("@r", p[0].Id)));
    }
}
