using System.Data.Common;
using Plaza.WebService.Forms;
using Plaza.WebService.Hosting;
using Plaza.WebService.Purse;
using Plaza.WebService.Storage;

namespace Plaza.WebService.Accounts;

/// <summary>Accounts keyed by device id: creation, refresh and the profile lookup.</summary>
public sealed class AccountStore(Database database, ServiceSettings settings, TimeProvider clock)
{
    private const string Refresh =
        "UPDATE accounts SET nickname = @nickname, gender = @gender, body = @body, email = @email, " +
        "device_model = @device_model, version = @version, last_seen = @now WHERE localid = @localid";

    private const string FindOwn =
        "SELECT id, coins, skin, gender, hair, hair_color, shirt, leg, shoe FROM accounts WHERE localid = @localid";

    // DO NOTHING: a second instance may create the same account meanwhile; the refresh then finds it.
    private const string Create =
        "INSERT INTO accounts (localid, nickname, gender, body, email, device_model, version, coins, " +
        "skin, hair, hair_color, shirt, leg, shoe, created, last_seen) VALUES (@localid, @nickname, @gender, @body, " +
        "@email, @device_model, @version, @coins, 0, 0, 0, 0, 0, 0, @now, @now) ON CONFLICT (localid) DO NOTHING RETURNING id";

    private const string FindId = "SELECT id FROM accounts WHERE localid = @localid";

    private const string CreatedToday = "SELECT count FROM account_creations WHERE prefix = @prefix AND day = @day";

    private const string CountCreation =
        "INSERT INTO account_creations (prefix, day, count) VALUES (@prefix, @day, 1) " +
        "ON CONFLICT (prefix, day) DO UPDATE SET count = account_creations.count + 1";

    private const string ForgetOldDays = "DELETE FROM account_creations WHERE day < @day";

    private const string FindProfile =
        "SELECT nickname, gender, skin, hair, hair_color, shirt, leg, shoe FROM accounts WHERE id = @id";

    /// <summary>Creates the account of an unknown device id or refreshes a known one; null when no id is left.</summary>
    public async ValueTask<OwnAccount?> CreateOrRefreshAsync(AccountUpdate update)
    {
        // A refresh changes nothing that its reply holds, so the reply does not wait for the write. The write keeps
        // its place among the others (a chat line posted next carries the new nickname); only a kill of the service
        // before it commits loses it, and the next launch refreshes again. A new account, with its start coins,
        // waits for the disk.
        OwnAccount? known = await database.ReadAsync(session => FindOwnAsync(session, update.LocalId)).ConfigureAwait(false);
        if (known is not null)
        {
            await database.WriteBehindAsync(async session => await RefreshAsync(session, update).ConfigureAwait(false),
                Durability.Normal).ConfigureAwait(false);
            return known with { Gender = update.Gender };
        }
        try
        {
            return await database.WriteAsync(session => CreateAsync(session, update), Durability.Full).ConfigureAwait(false);
        }
        catch (DbException e) when (database.Dialect.IsIdSpaceExhausted(e))
        {
            return null;
        }
    }

    private async ValueTask<int> RefreshAsync(SqlSession session, AccountUpdate update) =>
        await Bind(session.Command(Refresh), update, clock.GetUtcNow().ToUnixTimeMilliseconds())
            .ExecuteNonQueryAsync().ConfigureAwait(false);

    private async ValueTask<OwnAccount> CreateAsync(SqlSession session, AccountUpdate update)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await CountCreationAsync(session, update.Origin, now).ConfigureAwait(false);
        int coins = settings.StartCoins;
        long? created = await Bind(session.Command(Create), update, now).With("@coins", coins)
            .ScalarInt64Async().ConfigureAwait(false);
        if (created is not { } id)
        {
            // Created meanwhile by another post of the same device.
            await RefreshAsync(session, update).ConfigureAwait(false);
            return await FindOwnAsync(session, update.LocalId).ConfigureAwait(false) ?? throw new InvalidOperationException("account vanished");
        }
        if (coins > 0) await Ledger.AddAsync(session, (int)id, "start", coins, 0, coins, coins, now, update.Tick).ConfigureAwait(false);
        return new OwnAccount((int)id, coins, 0, update.Gender, 0, 0, 0, 0, 0);
    }

    /// <summary>
    /// Counts a new account against its address for the UTC day, or refuses it once the address has made
    /// "Service:NewAccountsPerDay" today. The count is read and raised in the transaction that creates the account.
    /// </summary>
    private async ValueTask CountCreationAsync(SqlSession session, string origin, long now)
    {
        if (settings.NewAccountsPerDay == 0) return;
        long day = now / (long)TimeSpan.FromDays(1).TotalMilliseconds;
        long? made = await session.Command(CreatedToday).With("@prefix", origin).With("@day", day).ScalarInt64Async().ConfigureAwait(false);
        if (made >= settings.NewAccountsPerDay)
        {
            throw new LimitReachedException($"this address has created {settings.NewAccountsPerDay} accounts today");
        }
        if (made is null)
        {
            // The first account of an address today: yesterday's counts are no longer read.
            await session.Command(ForgetOldDays).With("@day", day).ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await session.Command(CountCreation).With("@prefix", origin).With("@day", day).ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>The account id of a device id, or null; reads only.</summary>
    public ValueTask<int?> FindIdAsync(string localId) => database.ReadAsync(async session =>
        (int?)await session.Command(FindId).With("@localid", localId).ScalarInt64Async().ConfigureAwait(false));

    private static async ValueTask<OwnAccount?> FindOwnAsync(SqlSession session, string localId)
    {
        await using DbDataReader row = await session.Command(FindOwn).With("@localid", localId).ExecuteReaderAsync().ConfigureAwait(false);
        if (!await row.ReadAsync().ConfigureAwait(false)) return null;
        return new OwnAccount(row.GetInt32(0), row.GetInt32(1), row.GetInt32(2), row.GetInt32(3), row.GetInt32(4),
            row.GetInt32(5), row.GetInt32(6), row.GetInt32(7), row.GetInt32(8));
    }

    private static DbCommand Bind(DbCommand command, AccountUpdate update, long now) => command
        .With("@localid", update.LocalId)
        .With("@nickname", update.Nickname)
        .With("@gender", update.Gender)
        .With("@body", update.Body)
        .With("@email", update.Email)
        .With("@device_model", update.DeviceModel)
        .With("@version", update.Version)
        .With("@now", now);

    /// <summary>The profile of an account id, or null; reads only.</summary>
    public ValueTask<Profile?> FindProfileAsync(long id)
    {
        if (id is < 1 or > int.MaxValue) return ValueTask.FromResult<Profile?>(null);
        return database.ReadAsync(async session =>
        {
            await using DbDataReader row = await session.Command(FindProfile).With("@id", (int)id)
                .ExecuteReaderAsync().ConfigureAwait(false);
            if (!await row.ReadAsync().ConfigureAwait(false)) return null;
            return settings.Wardrobe.Within(new Profile((int)id, row.GetString(0), row.GetInt32(1), row.GetInt32(2), row.GetInt32(3),
                row.GetInt32(4), row.GetInt32(5), row.GetInt32(6), row.GetInt32(7)));
        });
    }
}
