/*
 * Puts hostile texts into form fields and checks the database afterwards, not only the status. The
 * first theory walks BadInputTests.Endpoints, spoiling one field at a time, and then compares
 * balances with the ledger. The second saves each text through manageuser.php and looks for the
 * same text in the account's row. The theories run on SQLite and on PostgreSQL, since the two
 * parse SQL differently.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Forms;

/// <summary>SQL and format injection in every field: values are data, never statements, and never a 500.</summary>
public sealed class InjectionTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    private static readonly string[] Hostile =
    [
        "' OR '1'='1",
        "'; DROP TABLE accounts; --",
        "\"; DELETE FROM ledger; --",
        "1; UPDATE accounts SET coins = 999999",
        "1 OR 1=1",
        "') ON CONFLICT DO NOTHING; --",
        "\0",
        "a\0b",
        "%00",
        "\\x27",
        "😀\u202E\uFEFF",
        "Ann:hi*Bob:yo*#;",
        "<color=red>x</color>",
        new string('\'', 250),
    ];

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Hostile_text_in_any_field_is_only_data(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // The same device as in the Endpoints forms, so whatever they buy or earn lands on this
        // account.
        var victim = new Player(service, "bad-input-device");
        await victim.RefreshAsync();
        await victim.CreditAsync(20);

        foreach ((string path, (string Name, string Value)[] fields) in BadInputTests.Endpoints)
        {
            foreach ((string name, _) in fields)
            {
                foreach (string value in Hostile)
                {
                    // The text also goes into the query, escaped so that it stays one value of
                    // tick.
                    Reply reply = await service.PostAsync(path + "?tick=" + Uri.EscapeDataString(value),
                        [.. fields.Select(f => f.Name == name ? (name, value) : f)]);
                    Assert.True(reply.Status is 200 or 400 or 403 or 404, $"{path} {name}={value}: {reply.Status} {reply.Text}");
                }
            }
        }

        // The valid forms around the hostile field bought and credited now and then; the sums must still hold.
        int coins = await victim.CoinsAsync();
        // The upper bound is the 20 credited above plus one.
        Assert.InRange(coins, 0, 21);
        // A balance changed or ledger rows deleted by injected SQL would break this equality.
        Assert.Equal(coins, await service.CountAsync("SELECT SUM(delta) FROM ledger WHERE account_id = @a", ("@a", victim.Id)));
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM accounts WHERE coins > 21"));
        // These characters must not survive in a stored nickname, whatever was sent.
        Assert.Equal(0, await service.CountAsync(
            "SELECT COUNT(*) FROM accounts WHERE nickname LIKE '%;%' OR nickname LIKE '%*%' OR nickname LIKE '%:%' OR nickname LIKE '%#%'"));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Hostile_text_is_stored_as_sent(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        // The "device " prefix keeps localid from being empty when the text is a lone NUL; an
        // empty one is refused with 400.
        foreach (string value in Hostile)
        {
            // A URL-encoded NUL is refused by the form reader itself (400); multipart forms carry it raw.
            bool multipart = value.Contains('\0', StringComparison.Ordinal);
            (string, string)[] fields = [("localid", "device " + value), ("version", "1"), ("nickname", value), ("genre", "1"),
                ("body", "1"), ("email", value), ("id2", "0"), ("devicemodel", value)];
            Reply reply = multipart
                ? await service.SendAsync("/tarnel/manageuser.php", Multipart(fields))
                : await service.PostAsync("/tarnel/manageuser.php", fields);
            Assert.Equal(200, reply.Status);

            // NULs are dropped before storage, so "a\0b" is expected as "ab". The literal text
            // "%00" holds no NUL and must come back unchanged.
            string stored = value.Replace("\0", "", StringComparison.Ordinal);
            // The reply starts with the account id, up to the first ";". The nickname is left out
            // of the comparison because its separators are not kept.
            Assert.Equal(1, await service.CountAsync(
                "SELECT COUNT(*) FROM accounts WHERE id = @id AND localid = @localid AND email = @text AND device_model = @text",
                ("@id", int.Parse(reply.Text.Split(';')[0], System.Globalization.CultureInfo.InvariantCulture)),
                ("@localid", "device " + stored), ("@text", stored)));
        }
    }

    [Fact]
    public async Task Url_encoded_nul_is_refused_by_the_form_reader()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        // The same two fields without the NUL are accepted by this endpoint, so the 400 is due to
        // the NUL.
        Reply reply = await service.PostAsync("/tarnel/infoservers.php", ("localid", "a\0b"), ("version", "1"));

        Assert.Equal(400, reply.Status);
    }

    /// <summary>
    /// Multipart values are not percent-encoded, so a NUL travels as a raw byte.
    /// </summary>
    private static MultipartFormDataContent Multipart((string Name, string Value)[] fields)
    {
        var content = new MultipartFormDataContent();
        foreach ((string name, string value) in fields) content.Add(new StringContent(value), name);
        return content;
    }
}
