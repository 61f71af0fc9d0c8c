/*
 * Drives the operator console over HTTP and checks who may do what, what each action changes and
 * what it leaves in the audit log. Most tests sign in a client per role, create a fresh
 * ConsoleTarget, post an action and then compare the page, the player's next call and the tables.
 * Signing in and creating a target write audit rows themselves, so tests that compare totals of
 * the log take their starting count after that setup. The service comes from the shared fixture,
 * so names and hosts carry random parts and other queries are bound to one account.
 */
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.OperatorConsole;
using Plaza.WebService.Tests.Safety;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

public sealed class ConsoleTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    /// <summary>
    /// Each row gives an action and the status expected for a moderator and for an admin.
    /// "ban-week" and "ban-for-good" are the ban route with other hours, to show that the
    /// moderator's right ends with the length of the ban and not with the route.
    /// </summary>
    [Theory]
    [InlineData("mute", 200, 200)]
    [InlineData("unmute", 403, 200)]
    [InlineData("ban", 200, 200)]
    [InlineData("ban-week", 403, 200)]
    [InlineData("ban-for-good", 403, 200)]
    [InlineData("unban", 403, 200)]
    [InlineData("coins", 403, 200)]
    [InlineData("note", 200, 200)]
    [InlineData("hide", 200, 200)]
    [InlineData("close", 200, 200)]
    [InlineData("reopen", 403, 200)]
    [InlineData("end-sessions", 403, 200)]
    public async Task Moderators_may_mute_hide_ban_for_a_day_and_close_reports_and_admins_may_do_everything(string action, int moderator, int admin)
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        // Each role gets its own target, so the moderator's change cannot alter what the admin's
        // call meets.
        foreach ((string role, int expected) in new[] { ("moderator", moderator), ("admin", admin) })
        {
            using ConsoleClient client = await ConsoleClient.SignedInAsync(service, role);
            ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
            // Finds the route by its last segment: "ban-week" is cut to "/ban", while
            // "end-sessions" matches only uncut. The slash keeps "/ban" from matching "/unban",
            // and Single fails unless exactly one route fits.
            var route = ConsoleRoutes.Calls.Single(c => c.Key.EndsWith("/" + action.Split('-')[0], StringComparison.Ordinal) || c.Key.EndsWith("/" + action, StringComparison.Ordinal));
            await ConsoleRoutes.PrepareAsync(route.Key, service, target);
            // Counted only now, because the sign-ins and the new operators above have added rows
            // of their own.
            long audit = await service.CountAsync("SELECT COUNT(*) FROM console_audit");
            (int status, string html) = action switch
            {
                "ban-week" => await client.PostAsync($"/console/accounts/{target.Account}/ban", ("hours", "168"), ("reason", "spam")),
                "ban-for-good" => await client.PostAsync($"/console/accounts/{target.Account}/ban", ("hours", "0"), ("reason", "spam")),
                _ => await route.Value(client, target),
            };

            // A change has its audit row, and so has a refusal: an escalation tried leaves its trace.
            Assert.True(expected == status, $"{role} {action}: {status} {html}");
            // The count covers the whole table, so nothing else may write to the log between the
            // two reads.
            Assert.Equal(audit + 1, await service.CountAsync("SELECT COUNT(*) FROM console_audit"));
            object? last = await service.ScalarAsync("SELECT action FROM console_audit ORDER BY id DESC LIMIT 1");
            // The newest row is "refused" exactly when a 403 was expected, so a change that was
            // allowed must not be logged as a refusal.
            Assert.Equal(expected == 403, (string?)last == "refused");
        }
    }

    /// <summary>
    /// Takes the list of routes from the running service instead of from the test, so a route added
    /// later cannot go unchecked.
    /// </summary>
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Every_console_post_route_writes_exactly_one_audit_row(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // Collects the raw patterns of endpoints that begin with /console and accept POST.
        string[] routes = [.. service.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText!.StartsWith("/console", StringComparison.Ordinal) &&
                e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods.Contains("POST") == true)
            .Select(e => e.RoutePattern.RawText!)];

        // A route that this table does not know has no check of its audit row yet: that fails here.
        Assert.Equal([.. ConsoleRoutes.Calls.Keys.Append("/console/signin").Order(StringComparer.Ordinal)], routes.Order(StringComparer.Ordinal));
        foreach (string route in routes)
        {
            long before = await service.CountAsync("SELECT COUNT(*) FROM console_audit");
            int status;
            if (route == "/console/signin")
            {
                // Sign-in needs an operator who exists but has no session yet, so it cannot go
                // through SignedInAsync.
                string name = "admin-" + Guid.NewGuid().ToString("N")[..8];
                await ConsoleClient.AddOperatorAsync(service, name, "admin", "correct horse battery");
                // Adding the operator is audited too, so the count is read again to leave only the
                // sign-in's row.
                before = await service.CountAsync("SELECT COUNT(*) FROM console_audit");
                using var signedIn = new ConsoleClient(service.Address);
                (status, _) = await signedIn.SignInAsync(name, "correct horse battery");
            }
            else
            {
                using ConsoleClient client = await ConsoleClient.SignedInAsync(service, "admin");
                // A new client and target for each route keep one call from spoiling the next:
                // signout, for one, ends its client's session.
                ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
                await ConsoleRoutes.PrepareAsync(route, service, target);
                // Read again after the setup, which signs in two operators and so adds to the log.
                before = await service.CountAsync("SELECT COUNT(*) FROM console_audit");
                (status, string html) = await ConsoleRoutes.Calls[route](client, target);
                Assert.True(status == 200, route + ": " + html);
            }
            Assert.True(before + 1 == await service.CountAsync("SELECT COUNT(*) FROM console_audit"), route);
        }
    }

    /// <summary>
    /// The admin's ban and mute have no end, so the moderator's 1 hour and 15 minutes would both
    /// cut them short and must be refused.
    /// </summary>
    [Fact]
    public async Task Moderator_cannot_shorten_a_longer_ban_or_mute_that_an_admin_set()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        using ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin");
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        // Zero hours, like zero minutes below, means without end.
        await admin.PostAsync($"/console/accounts/{target.Account}/ban", ("hours", "0"), ("reason", "cheating"));
        await admin.PostAsync($"/console/accounts/{target.Account}/mute", ("minutes", "0"));

        (int ban, string page) = await moderator.PostAsync($"/console/accounts/{target.Account}/ban", ("hours", "1"), ("reason", "spam"));
        (int mute, _) = await moderator.PostAsync($"/console/accounts/{target.Account}/mute", ("minutes", "15"));

        Assert.Equal((403, 403), (ban, mute));
        Assert.Contains("A longer ban is in force", page, StringComparison.Ordinal);
        // The admin's two changes and the moderator's two refusals all carry the account's id
        // here, so they are told apart by action.
        Assert.Equal(2, await service.CountAsync("SELECT COUNT(*) FROM console_audit WHERE account_id = @a AND action <> 'refused'", ("@a", target.Player.Id)));
        Assert.Equal(2, await service.CountAsync("SELECT COUNT(*) FROM console_audit WHERE account_id = @a AND action = 'refused'", ("@a", target.Player.Id)));
        // Loading the account still gives the text of a ban for good, so the refused one did not
        // replace it.
        Assert.Equal((403, "This account is suspended for good."), ((await target.Player.LoadAsync(service)).Status, (await target.Player.LoadAsync(service)).Text));
    }

    /// <summary>
    /// Follows a ban to both places where it takes effect, the player's own load and the reply to a
    /// relay, and then lifts it.
    /// </summary>
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Ban_refuses_the_next_account_load_and_goes_out_with_the_next_relay_report(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        using ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin");
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        string host = "banrelay-" + Guid.NewGuid().ToString("N") + ".example.org";
        // The reply before the ban has an empty list, which shows that the entry seen later comes
        // from the ban.
        Assert.Equal($"ok#*", (await SafetyCalls.RelayReportAsync(service, host, target.Player.Id, target.Reporter.Id)).Text);

        (int status, string page) = await admin.PostAsync($"/console/accounts/{target.Account}/ban", ("hours", "0"), ("reason", "cheating"));
        Reply load = await target.Player.LoadAsync(service);
        Reply relay = await SafetyCalls.RelayReportAsync(service, host, target.Player.Id, target.Reporter.Id);
        (_, string unbanned) = await admin.PostAsync($"/console/accounts/{target.Account}/unban");
        Reply again = await target.Player.LoadAsync(service);

        Assert.Equal(200, status);
        Assert.Contains("banned for good", page, StringComparison.Ordinal);
        Assert.Equal((403, "This account is suspended for good."), (load.Status, load.Text));
        // Both accounts are passed with the report, but only the banned one comes back.
        Assert.Equal($"ok#ban;{target.Player.Id}#*", relay.Text);
        Assert.Contains("in good standing", unbanned, StringComparison.Ordinal);
        Assert.Equal(200, again.Status);
    }

    /// <summary>
    /// Covers hiding, muting and coins on one target; the Witness speaks once, so that line is what
    /// must remain in the chat.
    /// </summary>
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    public async Task Hidden_line_and_muted_player_drop_out_of_the_chat_and_a_coin_adjustment_is_a_ledger_row(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        using ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin");
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        await target.Reporter.ChatAsync(target.Server, "hello");

        await admin.PostAsync($"/console/chat/{target.Line}/hide", ("server", target.Server));
        // Called without a line to send, so it only reads the chat.
        Reply chat = await target.Reporter.ChatAsync(target.Server);
        await admin.PostAsync($"/console/accounts/{target.Account}/mute", ("minutes", "60"));
        // The muted player's own reply lacks the new line as well.
        Reply muted = await target.Player.ChatAsync(target.Server, "still here");
        (int status, string page) = await admin.PostAsync($"/console/accounts/{target.Account}/coins", ("delta", "-1"), ("reason", "test"));
        (int below, _) = await admin.PostAsync($"/console/accounts/{target.Account}/coins", ("delta", "-1"), ("reason", "test"));
        await admin.PostAsync($"/console/accounts/{target.Account}/coins", ("delta", "30"), ("reason", "lost purchase"));

        Assert.Equal("Witness:hello*", chat.Text);
        Assert.Equal("Witness:hello*", muted.Text);
        Assert.Equal(400, status);
        Assert.Contains("The balance would be -1", page, StringComparison.Ordinal);
        Assert.Equal(400, below);
        Assert.Equal(30, await target.Player.CoinsAsync());
        Assert.Equal(30, await service.CountAsync("SELECT SUM(delta) FROM ledger WHERE account_id = @a", ("@a", target.Player.Id)));
        // One adjust row of 30 and a sum of 30 mean that the balance and the ledger agree.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND object = 'adjust'", ("@a", target.Player.Id)));
    }

    /// <summary>
    /// Reports once from a relay that is accepted and twice with a wrong key, then expects the
    /// first among the relays and the second with a count of 2.
    /// </summary>
    [Fact]
    public async Task Regions_show_each_relay_and_the_hosts_of_refused_reports()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string live = "live-" + Guid.NewGuid().ToString("N")[..8] + ".example.org";
        string wrong = "wrongkey-" + Guid.NewGuid().ToString("N")[..8] + ".example.org";
        await SafetyCalls.RelayReportAsync(service, live);
        for (int i = 0; i < 2; i++)
        {
            // Posted by hand instead of through SafetyCalls, to send a key that the service
            // refuses.
            await service.PostAsync("/tarnel/sqlserver.php?tick=1", ("version", Player.Version), ("useronline", "3"), ("host", wrong), ("key", "nope"));
        }
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");

        (int status, string html) = await moderator.GetAsync("/console/regions");

        Assert.Equal(200, status);
        // The age depends on the run, so any number of seconds passes; the random host ties the
        // match to this test's relay.
        Assert.Matches($"<td[^>]*>Paris</td><td[^>]*>{live}</td><td[^>]*>0</td><td[^>]*>[0-9.]+ s ago</td>", html);
        Assert.Matches($"<td[^>]*>{wrong}</td><td[^>]*>2</td>", html);
    }

    /// <summary>
    /// Tries the console with one condition missing at a time: no session, an address that is not
    /// allowed, and a wrong token.
    /// </summary>
    [Fact]
    public async Task Console_asks_for_a_session_a_token_and_an_allowed_address()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        using var anonymous = new ConsoleClient(service.Address);
        (int status, string html) = await anonymous.GetAsync("/console/accounts");
        using ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin");
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        // Redirects stay off here so that the 303 itself is seen; the anonymous client above
        // follows it and ends on the sign-in page with 200.
        using var raw = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = service.Address };
        using var noSession = new FormUrlEncodedContent([new("minutes", "15")]);
        int unsigned = (int)(await raw.PostAsync($"/console/accounts/{target.Account}/mute", noSession)).StatusCode;
        var reached = new List<int>();
        // The same page is asked for on behalf of two client addresses, of which only the first
        // may reach the console.
        foreach (string forwarded in new[] { "198.51.100.7", "203.0.113.5" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/console/signin");
            request.Headers.Add("X-Forwarded-For", forwarded);
            reached.Add((int)(await raw.SendAsync(request)).StatusCode);
        }
        (int forged, _) = await admin.PostAsync($"/console/accounts/{target.Account}/mute", ("minutes", "15"), ("__token", "forged"));

        Assert.Equal(200, status);
        Assert.Contains("<title>Sign in", html, StringComparison.Ordinal);
        Assert.Equal(303, unsigned);
        Assert.Equal([200, 403], reached);
        Assert.Equal(400, forged);
        // Neither the mute without a session nor the one with the forged token reached the table.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM account_limits WHERE account_id = @a", ("@a", target.Player.Id)));
    }

    /// <summary>
    /// Removes an operator by command while that operator's browser is still signed in, and checks
    /// that the next page asks for a sign-in.
    /// </summary>
    [Fact]
    public async Task Removed_operator_loses_the_session_and_the_command_line_changes_are_audited()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string removed = "removed-" + Guid.NewGuid().ToString("N")[..8];
        using ConsoleClient other = await ConsoleClient.SignedInAsync(service, "moderator", removed);
        // Shows that the session worked before the removal, so losing it later is due to the
        // command.
        int before = (await other.GetAsync("/console/reports")).Status;
        var output = new StringWriter();
        int listed = await OperatorCommand.RunAsync(["operator", "list", service.StorageArgument], new StringReader(""), output, new StringWriter());
        int code = await OperatorCommand.RunAsync(
            ["operator", "remove", "--name", removed, service.StorageArgument], new StringReader(""), new StringWriter(), new StringWriter());
        (int after, string page) = await other.GetAsync("/console/reports");

        Assert.Equal((200, 0, 0), (before, listed, code));
        Assert.Contains(removed + "\tmoderator", output.ToString(), StringComparison.Ordinal);
        // The status alone proves nothing, since the client follows the redirect and the sign-in
        // page is also a 200; the title decides.
        Assert.Equal(200, after);
        Assert.Contains("<title>Sign in", page, StringComparison.Ordinal);
        // The list must show names and roles without any mention of a password hash.
        Assert.DoesNotContain("hash", output.ToString(), StringComparison.OrdinalIgnoreCase);
        // The space before the wildcard ends the name, so a longer name with the same beginning
        // does not match. The add row comes from SignedInAsync, which creates the operator through
        // the same command.
        Assert.Equal(["operator-add", "operator-remove"], await ActionsAsync(service, removed + " %"));
    }

    /// <summary>
    /// Gives the actions logged for the command line whose detail fits the LIKE pattern, oldest
    /// first.
    /// </summary>
    private static async Task<string[]> ActionsAsync(RunningService service, string detail)
    {
        var actions = new List<string>();
        // Steps from each id to the next higher match, starting above 0, and ends when no match is
        // left and the query gives null.
        for (long id = 0; ; )
        {
            object? next = await service.ScalarAsync(
                "SELECT MIN(id) FROM console_audit WHERE id > @id AND operator = '(command line)' AND detail LIKE @d", ("@id", id), ("@d", detail));
            if (next is null) return [.. actions];
            id = Convert.ToInt64(next, System.Globalization.CultureInfo.InvariantCulture);
            actions.Add((string)(await service.ScalarAsync("SELECT action FROM console_audit WHERE id = @id", ("@id", id)))!);
        }
    }
}
