/*
 * Runs purchases, credits and admin adjustments on one account at the same time, then compares the
 * paged ledger on its console page with the ledger table. The expected text of each row is rebuilt
 * from the stored tick and call id, so the test does not depend on which purchases succeed.
 * Reading starts only after all calls have finished, because a new entry would shift the rows
 * between pages and offsets.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>The account page's ledger is the ledger as stored: one row per entry, each naming what made it.</summary>
public sealed class ConsoleLedgerTests(ConsoleCoinService fixture) : IClassFixture<ConsoleCoinService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task After_adjustments_race_purchases_every_ledger_entry_shows_once_with_its_own_call_id_or_audit_row(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        using ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin");
        var player = new Player(service);
        await player.RefreshAsync();
        string account = player.Id.ToString(CultureInfo.InvariantCulture);
        // Leaves the client holding this page's token, which the adjustments below post.
        await admin.GetAsync("/console/accounts/" + account);

        var calls = new List<Task>();
        // Starts 40 purchases, 40 credits and, on even i, 20 adjustments; each purchase and credit
        // has its own call id, so a row can be traced to one call.
        for (int i = 0; i < 40; i++)
        {
            calls.Add(player.BuyAsync("shoe", i % 2 + 1, callId: "buy-" + i));
            calls.Add(player.CreditAsync(1, callId: "coin-" + i));
            if (i % 2 == 0) calls.Add(admin.PostAsync($"/console/accounts/{account}/coins", ("delta", "7"), ("reason", "race " + i)));
        }
        await Task.WhenAll(calls);

        List<string> pages = await ConsolePages.AllPagesAsync(admin, "/console/accounts/" + account);
        string[] shownIds = [.. pages.SelectMany(p => ConsolePages.Column(ConsolePages.Section(p, "ledger"), "#"))];
        string[] shownBy = [.. pages.SelectMany(p => ConsolePages.Column(ConsolePages.Section(p, "ledger"), "Made by"))];
        long rows = await service.CountAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a", ("@a", player.Id));
        var expected = new List<string>();
        // Walks the stored rows newest first, the order in which the page must show them, one
        // OFFSET per row.
        for (int i = 0; i < rows; i++)
        {
            object? id = await service.ScalarAsync("SELECT id FROM ledger WHERE account_id = @a ORDER BY id DESC LIMIT 1 OFFSET " + i.ToString(CultureInfo.InvariantCulture), ("@a", player.Id));
            string tick = (string)(await service.ScalarAsync("SELECT tick FROM ledger WHERE id = @id", ("@id", id!)))!;
            string call = (string)(await service.ScalarAsync("SELECT call_id FROM ledger WHERE id = @id", ("@id", id!)))!;
            // An adjustment is named by its audit tick; any other row by its call id, such as
            // "call buy-3", or by its tick when the call id is empty.
            expected.Add(tick.StartsWith("audit:", StringComparison.Ordinal) ? tick : call.Length > 0 ? "call " + call : "tick " + tick);
            Assert.Equal(Convert.ToString(id, CultureInfo.InvariantCulture), shownIds[i]);
        }

        Assert.True(pages.Count >= 2, "the ledger pages");
        Assert.Equal(rows, shownIds.Length);
        // An entry repeated on two pages would make the distinct list shorter.
        Assert.Equal(shownIds.Distinct(), shownIds);
        Assert.Equal(expected, shownBy);
        Assert.Equal(20, shownBy.Count(b => b.StartsWith("audit:", StringComparison.Ordinal)));
        // The join proves that each "audit:" tick points at a real coins row of the audit log for
        // this same account, not just that it has the right prefix.
        Assert.Equal(20, await service.CountAsync(
            "SELECT COUNT(*) FROM ledger l JOIN console_audit c ON l.tick = 'audit:' || CAST(c.id AS TEXT) " +
            "WHERE l.account_id = @a AND c.account_id = @a AND c.action = 'coins'", ("@a", player.Id)));
    }
}
