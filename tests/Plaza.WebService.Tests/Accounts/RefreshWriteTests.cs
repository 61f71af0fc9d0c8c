/*
 * Checks that a refresh answered early still reaches the database when the service stops. The test
 * fills a SQLite file through a real service, stops the service right after the last answers, and
 * then opens the file itself to count the names. Stopping must finish the queued writes, because
 * nothing else waits for them.
 */
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;

namespace Plaza.WebService.Tests.Accounts;

/// <summary>A refresh of a known account answers before its write commits; the write must still never be lost.</summary>
public sealed class RefreshWriteTests
{
    [Fact]
    public async Task Refreshes_answered_before_their_commit_are_all_stored_when_the_service_stops()
    {
        // Forty accounts in sixty rounds make 2,400 refreshes posted at once.
        const int Accounts = 40, Rounds = 60;
        string dir = Path.Combine(Path.GetTempPath(), "plaza-webservice-tests", Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "plaza.db");
        try
        {
            // The service is disposed at the end of this block, before the file is read. The
            // request limit is off, since each of the many posts from this one address must get
            // 200.
            await using (PlazaService service = await PlazaService.StartAsync("--urls=http://127.0.0.1:0", "--Storage:Sqlite=" + file,
                "--Service:RequestsPerSecond=0"))
            {
                using var client = new HttpClient { BaseAddress = service.Address };
                // The accounts are created one by one first, so that the posts that follow are
                // refreshes of known accounts, the kind answered before the commit.
                for (int a = 0; a < Accounts; a++) await RefreshAsync(client, a, "start");
                // More refreshes at once than the writer lets wait unanswered, so that some callers wait for it.
                await Task.WhenAll(Enumerable.Range(0, Rounds).SelectMany(r => Enumerable.Range(0, Accounts)
                    .Select(a => RefreshAsync(client, a, "round" + r))));
                // Answered, most likely still queued, when the service is told to stop.
                await Task.WhenAll(Enumerable.Range(0, Accounts).Select(a => RefreshAsync(client, a, "last")));
            }

            // Without pooling the file is really closed on dispose, so the folder can be deleted
            // afterwards.
            await using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            await db.OpenAsync();
            await using SqliteCommand count = db.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM accounts WHERE nickname = 'last'";
            // A lost or reordered final write would leave an account with a name from an earlier
            // round, and the count below 40.
            Assert.Equal(Accounts, Convert.ToInt32(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task RefreshAsync(HttpClient client, int account, string nickname)
    {
        using HttpResponseMessage response = await client.PostAsync("/tarnel/manageuser.php?tick=1", new FormUrlEncodedContent(
        [
            new("localid", "refresh-device-" + account.ToString(CultureInfo.InvariantCulture)), new("version", "20210223"),
            new("nickname", nickname), new("genre", "1"), new("body", "0"), new("email", ""), new("id2", "0"), new("devicemodel", ""),
        ]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
