using System.Data.Common;
using System.Text;
using Plaza.Protocol.Web;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Relays;

/// <summary>The last report of each relay host, and the server status list made from the fresh ones.</summary>
public sealed class RelayStore(Database database, TimeProvider clock)
{
    /// <summary>A relay is listed while its last report is at most this old; relays report every second.</summary>
    public static readonly TimeSpan Fresh = TimeSpan.FromSeconds(10);

    private const string Upsert =
        "INSERT INTO relay_reports (host, region, version, online, seen) VALUES (@host, @region, @version, @online, @seen) " +
        "ON CONFLICT (host) DO UPDATE SET region = excluded.region, version = excluded.version, " +
        "online = excluded.online, seen = excluded.seen";

    private const string Listed = "SELECT region, online, host FROM relay_reports WHERE seen >= @since ORDER BY host";

    private const string RegionOfHost = "SELECT region FROM relay_reports WHERE host = @host";

    /// <summary>The region under which a relay host last reported, or null for a host that never reported.</summary>
    public ValueTask<string?> RegionOfAsync(string host) => database.ReadAsync(async session =>
        await session.Command(RegionOfHost).With("@host", host).ExecuteScalarAsync().ConfigureAwait(false) as string);

    public ValueTask<int> ReportAsync(string host, string region, int version, int online) =>
        database.WriteAsync(async session => await session.Command(Upsert)
            .With("@host", host)
            .With("@region", region)
            .With("@version", version)
            .With("@online", online)
            .With("@seen", clock.GetUtcNow().ToUnixTimeMilliseconds())
            .ExecuteNonQueryAsync().ConfigureAwait(false), Durability.Normal);

    /// <summary>"region;online;version;host#" for every fresh relay, then "*".</summary>
    public ValueTask<string> ListAsync(int latestVersion) => database.ReadAsync(async session =>
    {
        long since = clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)Fresh.TotalMilliseconds;
        var reply = new StringBuilder();
        await using (DbDataReader row = await session.Command(Listed).With("@since", since).ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await row.ReadAsync().ConfigureAwait(false))
            {
                StatusReply.AppendRecord(reply, row.GetString(0), row.GetInt32(1), latestVersion, row.GetString(2));
            }
        }
        return StatusReply.End(reply);
    });
}
