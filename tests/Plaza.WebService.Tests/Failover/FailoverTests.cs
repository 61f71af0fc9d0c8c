/*
 * Runs a constant load of coin calls while the PostgreSQL primary is killed and its standby
 * promoted, then compares what the callers were told with the ledger on the promoted server. Each
 * player task posts a call through nginx until it is answered, records the answer in a shared bag
 * and repeats the call at both instances. The main flow sets the times of kill, promotion and
 * stop, waits for the tasks, and only then reads the database. PostUntilAnsweredAsync carries the
 * retries and notes each failed post, from which the test judges the outage.
 */
using Plaza.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Plaza.WebService.Tests.Support;
using Xunit.Abstractions;

namespace Plaza.WebService.Tests.Failover;

/// <summary>
/// Two backend instances behind nginx on a PostgreSQL primary with a synchronous streaming standby. Purchases and
/// credits with call ids run through nginx and are reposted straight to both instances; the primary is killed
/// and the standby promoted.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FailoverTests(ITestOutputHelper output)
{
    /// <summary>
    /// The primary, the standby and the query in WaitForSyncStandbyAsync must all use this one
    /// name, or the wait would never see the standby as synchronous.
    /// </summary>
    private const string StandbyName = "plaza_standby";
    private const int Players = 12;
    private const int StartCoins = 100_000;

    /// <summary>Longest wait from the promotion to the first acknowledged call that the test accepts.</summary>
    private static readonly TimeSpan ResumeBound = TimeSpan.FromSeconds(5);

    /// <summary>A call answered with its balance; its answered post was sent at <paramref name="SentTicks"/>.</summary>
    private sealed record Ack(int Player, string CallId, int Balance, long SentTicks, long AtTicks);

    [FailoverFact]
    public async Task Killing_the_primary_and_promoting_the_standby_loses_no_acknowledged_call_and_applies_none_twice()
    {
        string folder = ServerPrograms.NewFolder("failover");
        // Declared outside the try so that the finally block can stop whatever had been started
        // when a step failed.
        PostgresCluster? primary = null, standby = null;
        var services = new List<PlazaService>();
        NginxProxy? proxy = null;
        try
        {
            primary = await PostgresCluster.StartPrimaryAsync(folder, StandbyName);
            standby = await PostgresCluster.StartStandbyAsync(folder, primary, StandbyName);
            // The load may start only once commits wait for the standby. Before that, an
            // acknowledged call could exist on the primary alone and be lost with it, through no
            // fault of the service.
            await WaitForSyncStandbyAsync(primary);

            // Both servers are listed, and Npgsql picks the one that accepts writes. Rechecking a
            // host's state after one second lets it notice the promoted standby well within
            // ResumeBound.
            string database = $"Host={primary.Host},{standby.Host};Username=postgres;Database=postgres;" +
                "Target Session Attributes=read-write;Host Recheck Seconds=1;Timeout=3;Command Timeout=10;Maximum Pool Size=20";
            for (int i = 0; i < 2; i++)
            {
                // Port 0 gives each instance a free port of its own. The zero settings lift the
                // limits on requests and coin credits, which this load from a single machine would
                // otherwise run into.
                services.Add(await PlazaService.StartAsync("--urls=http://127.0.0.1:0", "--Storage:Postgres=" + database,
                    "--Service:RequestsPerSecond=0", "--Service:StartCoins=" + StartCoins, "--Service:CoinCreditSeconds=0",
                    "--Service:EarnedCoinsPerDay=0", "--Service:Wardrobe:Shoes=100",
                    "--Service:KnownProxies=127.0.0.1"));
            }
            proxy = await NginxProxy.StartAsync(folder, services.Select(s => s.Address));
            using HttpClient viaProxy = proxy.NewClient();
            // These clients go around nginx, so that a repeated call is sure to reach each
            // instance and not just the one nginx would choose.
            HttpClient[] direct = [.. services.Select(s => new HttpClient { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(10) })];

            string[] devices = [.. Enumerable.Range(0, Players).Select(p => $"failover-{p}-{Guid.NewGuid():N}")];
            int[] ids = new int[Players];
            for (int p = 0; p < Players; p++)
            {
                (string Text, long _) reply = await PostUntilAnsweredAsync(viaProxy, "/tarnel/manageuser.php?tick=1", DateTime.UtcNow.AddSeconds(20),
                    ("localid", devices[p]), ("version", Player.Version), ("nickname", "Fail" + p), ("genre", "1"), ("body", "0"),
                    ("email", ""), ("id2", "0"), ("devicemodel", "test"));
                // The account reply is a list separated by semicolons with the id first.
                ids[p] = int.Parse(reply.Text.Split(';')[0], CultureInfo.InvariantCulture);
            }

            // All player tasks add to these two bags at the same time, hence the concurrent type.
            var acks = new ConcurrentBag<Ack>();
            var failures = new ConcurrentBag<(long At, int Status)>();
            using var stop = new CancellationTokenSource();
            // Far longer than the planned run, so that it ends a call that never gets an answer
            // without cutting off a slow recovery.
            DateTime deadline = DateTime.UtcNow.AddSeconds(90);
            Task[] load = [.. Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
            {
                // Stop is checked only between calls. A call once begun is carried on to its
                // answer and its repeats, so none is left with an unknown outcome.
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Player and counter make the id unique across the whole test, such as f3-7,
                    // so answers and ledger rows can be matched by it alone. Even numbers credit
                    // one coin. Odd ones ask for shoes 1, 3, 5, 0, 2, 4, 6 and start over at i =
                    // 15, and the ledger check below expects a row for those repeats too.
                    string callId = $"f{p}-{i}";
                    (string, string)[] form = i % 2 == 0
                        ? [("localid", devices[p]), ("version", Player.Version), ("nickname", "Fail" + p), ("object", "reward"), ("value", "1"), ("callid", callId)]
                        : [("localid", devices[p]), ("version", Player.Version), ("nickname", "Fail" + p), ("object", "shoe"), ("value", Player.Num(i % 7)), ("color", "0"), ("callid", callId)];
                    string path = "/tarnel/buy.php?tick=" + callId;
                    (string reply, long sent) = await PostUntilAnsweredAsync(viaProxy, path, deadline, failures, form);
                    // The reply is the balance followed by the end marker, such as "100001*".
                    int balance = int.Parse(reply.TrimEnd('*'), CultureInfo.InvariantCulture);
                    acks.Add(new Ack(p, callId, balance, sent, Stopwatch.GetTimestamp()));
                    // The same call again, straight to one instance and then the other: each answers the balance
                    // that the call left, and nothing changes.
                    foreach (HttpClient instance in (HttpClient[])[direct[i % 2], direct[(i + 1) % 2]])
                    {
                        (string again, _) = await PostUntilAnsweredAsync(instance, path, deadline, failures, form);
                        // A credit applied a second time would answer one coin more. A player's
                        // calls run one after another, so no other call can have changed the
                        // balance in between.
                        Assert.Equal(balance + "*", again);
                    }
                }
            }))];

            // Lets calls be acknowledged before the kill, so that there is something to lose.
            await Task.Delay(TimeSpan.FromSeconds(3));
            primary.Kill();
            long killed = Stopwatch.GetTimestamp();
            // What a monitor would take to see the primary gone.
            await Task.Delay(TimeSpan.FromSeconds(1));
            long promoting = Stopwatch.GetTimestamp();
            await standby.PromoteAsync();
            long promoted = Stopwatch.GetTimestamp();
            // Time for calls to go through on the new primary. A slower recovery is still
            // measured, since the calls already begun go on retrying after the stop.
            await Task.Delay(TimeSpan.FromSeconds(4));
            await stop.CancelAsync();
            // Also brings up any assert that failed inside a player task.
            await Task.WhenAll(load);

            // Calls sent before the kill may still be answered after it; service is back with the first call sent after it.
            long[] after = [.. acks.Where(a => a.SentTicks > killed).Select(a => a.AtTicks).Order()];
            Assert.NotEmpty(after);
            // The times are sorted, so the first is the earliest answer to a post sent after the
            // kill. The same moment is measured once from the kill and once from the end of the
            // promotion.
            TimeSpan outage = Stopwatch.GetElapsedTime(killed, after[0]);
            TimeSpan resumed = Stopwatch.GetElapsedTime(promoted, after[0]);
            // Max throws on an empty bag, so this message relies on the kill having made at least
            // one post fail.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"calls acknowledged {acks.Count} ({acks.Count(a => a.AtTicks < killed)} before the kill), failed posts retried {failures.Count}, " +
                $"the last from the kill {Stopwatch.GetElapsedTime(killed, failures.Max(f => f.At)).TotalSeconds:F2} s; " +
                $"promote took {Stopwatch.GetElapsedTime(promoting, promoted).TotalSeconds:F2} s; first acknowledged call " +
                $"{outage.TotalSeconds:F2} s after the kill, {resumed.TotalSeconds:F2} s after the promotion returned"));
            Assert.True(resumed < ResumeBound, $"service resumed {resumed.TotalSeconds:F2} s after the promotion");
            // While no server takes writes the instances say so with 503, and nginx passes it on; nothing crashed.
            Assert.All(failures, f => Assert.Equal(503, f.Status));

            // Connects straight to the promoted standby, so the checks see only what had reached
            // it or was written there later.
            await using var check = new NpgsqlConnection($"Host=127.0.0.1;Port={standby.Port};Username=postgres;Database=postgres;Pooling=false");
            await check.OpenAsync();
            // Add throws on a key it already has, so a call id booked under two accounts would
            // also fail the test. The opening credit, object 'start', is left out because it
            // belongs to no call.
            var applied = new Dictionary<string, (int Count, int Balance)>(StringComparer.Ordinal);
            await using (var rows = new NpgsqlCommand(
                "SELECT tick, COUNT(*), MAX(balance) FROM ledger WHERE object <> 'start' GROUP BY account_id, tick", check))
            await using (NpgsqlDataReader row = await rows.ExecuteReaderAsync())
            {
                while (await row.ReadAsync()) applied.Add(row.GetString(0), ((int)row.GetInt64(1), row.GetInt32(2)));
            }
            // Covers every call in the ledger, acknowledged or not: a post that was committed but
            // lost its reply is sent again and must not be booked again.
            Assert.All(applied, a => Assert.Equal(1, a.Value.Count));
            Assert.All(acks, ack =>
            {
                Assert.True(applied.TryGetValue(ack.CallId, out var stored), $"acknowledged call {ack.CallId} is not in the ledger");
                // The balance told to the caller must be the one stored with the call, even if the
                // answer came from a retry after the promotion.
                Assert.Equal(ack.Balance, stored.Balance);
            });
            for (int p = 0; p < Players; p++)
            {
                // Checks each account in two ways. Its coins must equal the sum of all changes,
                // and each ledger row's balance must equal the previous one plus its change. The
                // row before the first counts as 0, so an opening row of 100000 fits, and a credit
                // of 1 after it must show 100001.
                await using var sums = new NpgsqlCommand(
                    "SELECT coins, (SELECT SUM(delta) FROM ledger WHERE account_id = @a), " +
                    "(SELECT COUNT(*) FROM (SELECT balance, delta, LAG(balance, 1, 0) OVER (ORDER BY id) AS before " +
                    "FROM ledger WHERE account_id = @a) AS chain WHERE balance <> before + delta) FROM accounts WHERE id = @a", check);
                sums.Parameters.AddWithValue("@a", ids[p]);
                await using NpgsqlDataReader row = await sums.ExecuteReaderAsync();
                Assert.True(await row.ReadAsync());
                Assert.Equal(row.GetInt32(0), row.GetInt64(1));
                Assert.Equal(0, row.GetInt64(2));
            }
            foreach (HttpClient client in direct) client.Dispose();
        }
        finally
        {
            // Stops from the front to the back, so that nothing still calls a server already gone.
            // The folder goes last, when the programs working in it have ended.
            if (proxy is not null) await proxy.DisposeAsync();
            foreach (PlazaService service in services) await service.DisposeAsync();
            if (standby is not null) await standby.StopAsync();
            if (primary is not null) await primary.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task WaitForSyncStandbyAsync(PostgresCluster primary)
    {
        await using var connection = new NpgsqlConnection($"Host=127.0.0.1;Port={primary.Port};Username=postgres;Database=postgres;Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT sync_state FROM pg_stat_replication WHERE application_name = @n", connection);
        command.Parameters.AddWithValue("@n", StandbyName);
        // Looks up to 200 times, 50 ms apart, so for about ten seconds. While the standby has not
        // connected the query finds no row, and the null it gives simply counts as not yet.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            if (await command.ExecuteScalarAsync() is "sync") return;
            await Task.Delay(50);
        }
        throw new InvalidOperationException("the standby did not become synchronous");
    }

    /// <summary>
    /// For callers that do not follow failures: they are collected in a new bag that nobody reads.
    /// </summary>
    private static Task<(string Text, long SentTicks)> PostUntilAnsweredAsync(HttpClient client, string path, DateTime deadline, params (string, string)[] form) =>
        PostUntilAnsweredAsync(client, path, deadline, [], form);

    /// <summary>
    /// Posts the form again 100 ms after every failure, as the game does after 1 s, until a reply ends in "*" (an
    /// account reply has no end marker); returns it and when its post was sent.
    /// </summary>
    private static async Task<(string Text, long SentTicks)> PostUntilAnsweredAsync(HttpClient client, string path, DateTime deadline,
        ConcurrentBag<(long At, int Status)> failures, params (string Name, string Value)[] form)
    {
        while (true)
        {
            // Taken anew for each attempt, so the time returned is that of the post that was
            // answered. A call first tried before the kill thus counts as sent after it when only
            // a later try succeeds.
            long sent = Stopwatch.GetTimestamp();
            // Stays 0 when no response arrives at all. The test wants 503 for each failure, so a
            // refused connection or a timeout would fail it too.
            int status = 0;
            try
            {
                using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
                using HttpResponseMessage response = await client.PostAsync(path, content);
                string text = await response.Content.ReadAsStringAsync();
                status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode && (text.EndsWith('*') || path.Contains("manageuser", StringComparison.Ordinal))) return (text, sent);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Refused or cut off while the database changes hands: post again.
            }
            // A successful status without the end marker is recorded here as well and posted
            // again. Each retry carries the same form and call id, which is what lets the service
            // recognise a call it had already booked.
            failures.Add((Stopwatch.GetTimestamp(), status));
            // Checked only after a failure, so at least one attempt is made even when the deadline
            // has passed.
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{path} found no answer before the deadline");
            await Task.Delay(100);
        }
    }
}
