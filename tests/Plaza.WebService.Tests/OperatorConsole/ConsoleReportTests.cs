/*
 * Closes and reopens reports through the console and checks the effect in the page, in the
 * database and in the player's next load. Each test starts from a fresh ConsoleTarget, whose
 * player has one chat line and one report against it. The outcome field carries both kind and
 * length, such as "ban:24", so one post both sanctions and closes. ActionsAsync reads back the
 * audit trail of the account to show the order of the steps.
 */
using System.Globalization;
using Plaza.WebService.Tests.Safety;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>A report is worked from its page: its outcome is the sanction that its close applies, and its closes stay.</summary>
public sealed class ConsoleReportTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    /// <summary>
    /// Follows one close from the report page to its effects: the player's load is refused, the
    /// note becomes the ban reason, and two audit rows are written.
    /// </summary>
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Closing_with_a_ban_bans_the_reported_account_in_the_same_change_and_marks_its_lines(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        string report = target.Report.ToString(CultureInfo.InvariantCulture);

        (_, string page) = await moderator.GetAsync("/console/reports/" + report);
        (int status, string closed) = await moderator.PostAsync($"/console/reports/{report}/close", ("outcome", "ban:24"), ("note", "abuse in chat"));
        Reply load = await target.Player.LoadAsync(service);

        // The page was read before the close, so the mark is on the reported player's line while
        // the report is still open.
        Assert.Contains("<tr class=\"mark\">", page, StringComparison.Ordinal);
        Assert.Contains("you are all slow", page, StringComparison.Ordinal);
        Assert.Equal(200, status);
        Assert.Contains("The report is closed: banned until", closed, StringComparison.Ordinal);
        Assert.Equal(403, load.Status);
        Assert.Equal("abuse in chat", await service.ScalarAsync("SELECT ban_reason FROM account_limits WHERE account_id = @a", ("@a", target.Player.Id)));
        // The sanction is logged before the close that caused it.
        Assert.Equal(["ban", "close"], await ActionsAsync(service, target.Player.Id));
    }

    /// <summary>
    /// Plays one report through close, refused close, refused reopen, reopen and second close, with
    /// an admin and a moderator taking turns. The order matters, since each status depends on the
    /// state left by the step before.
    /// </summary>
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task A_closed_report_is_not_closed_again_only_an_admin_reopens_it_and_every_close_stays_in_its_history(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        using ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin");
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        string report = target.Report.ToString(CultureInfo.InvariantCulture);
        // Each client reads the page first and so holds the token of its own session before it
        // posts.
        await admin.GetAsync("/console/reports/" + report);
        await moderator.GetAsync("/console/reports/" + report);

        (int first, _) = await admin.PostAsync($"/console/reports/{report}/close", ("outcome", "mute:60"), ("note", "slurs"));
        (int reclose, string refused) = await moderator.PostAsync($"/console/reports/{report}/close", ("outcome", "none"));
        (int reopenByModerator, _) = await moderator.PostAsync($"/console/reports/{report}/reopen");
        (int reopen, _) = await admin.PostAsync($"/console/reports/{report}/reopen");
        (int second, _) = await moderator.PostAsync($"/console/reports/{report}/close", ("outcome", "duplicate"));
        (int longBan, _) = await moderator.PostAsync($"/console/reports/{report}/close", ("outcome", "ban:168"));
        (_, string shown) = await moderator.GetAsync("/console/reports/" + report);

        // The last 403 comes although the report is closed again: a moderator's 168-hour ban is
        // refused for lack of rights, not with the 409 of a report already closed.
        Assert.Equal((200, 409, 403, 200, 200, 403), (first, reclose, reopenByModerator, reopen, second, longBan));
        Assert.Contains("only an admin can reopen it", refused, StringComparison.Ordinal);
        Assert.Equal("duplicate, no action", await service.ScalarAsync("SELECT outcome FROM reports WHERE id = @r", ("@r", target.Report)));
        Assert.Equal(["close", "reopen", "close"], ConsolePages.Column(shown, "Action"));
        // "mute:60" is in minutes and reads as 1 h with the note after it; a reopen has an empty
        // outcome.
        Assert.Equal(["muted for 1 h: slurs", "", "duplicate, no action"], ConsolePages.Column(shown, "Outcome"));
        // The refused rows are missing here, so they do not carry the reported account's id and
        // must be looked up by their detail.
        Assert.Equal(["mute", "close", "reopen", "close"], await ActionsAsync(service, target.Player.Id));
        // The two refusals are the moderator's reopen and the long ban; the 409 leaves no such
        // row.
        Assert.Equal(2, await service.CountAsync("SELECT COUNT(*) FROM console_audit WHERE action = 'refused' AND detail LIKE @d",
            ("@d", $"moderator asked for /console/reports/{report}/%")));
    }

    /// <summary>
    /// Gives the account's audit actions oldest first, one query per row, and an empty array when
    /// there are none.
    /// </summary>
    private static async Task<string[]> ActionsAsync(RunningService service, int account)
    {
        long count = await service.CountAsync("SELECT COUNT(*) FROM console_audit WHERE account_id = @a", ("@a", account));
        var actions = new List<string>();
        for (int i = 0; i < count; i++)
        {
            actions.Add((string)(await service.ScalarAsync(
                "SELECT action FROM console_audit WHERE account_id = @a ORDER BY id LIMIT 1 OFFSET " + i.ToString(CultureInfo.InvariantCulture), ("@a", account)))!);
        }
        return [.. actions];
    }
}
