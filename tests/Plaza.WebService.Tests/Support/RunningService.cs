/*
 * Starts the service in the test process against a database made for it, and gives tests an HTTP
 * client and plain SQL on the same data. StartAsync picks the storage and prepares two delegates,
 * one that makes connections and one that drops the database; the rest of the class does not care
 * which storage is in use. StartBesideAsync adds an instance that shares the database but does not
 * own it, so dispose that one before the first. Form posts run through PostAsync, SendAsync and
 * ReadAsync, and each SQL call opens and closes a connection of its own.
 */
using System.Data.Common;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Plaza.WebService.Tests.Support;

/// <summary>
/// The real service on 127.0.0.1 with its own fresh database, a client for it, and direct SQL access to that
/// database for checks that the replies do not show.
/// </summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly PlazaService service;
    /// <summary>
    /// Gives a new, unopened connection on each call; the caller opens and disposes it.
    /// </summary>
    private readonly Func<DbConnection> connect;
    /// <summary>
    /// Does nothing for an instance from StartBesideAsync, which must leave the database to its
    /// owner.
    /// </summary>
    private readonly Func<ValueTask> dropDatabase;

    private readonly string storageArgument;

    private RunningService(StorageKind storage, string storageArgument, PlazaService service, HttpClient client,
        Func<DbConnection> connect, Func<ValueTask> dropDatabase)
    {
        Storage = storage;
        this.storageArgument = storageArgument;
        this.service = service;
        Client = client;
        this.connect = connect;
        this.dropDatabase = dropDatabase;
    }

    public StorageKind Storage { get; }

    /// <summary>The "--Storage:..." argument that names this service's database, for commands run beside it.</summary>
    public string StorageArgument => storageArgument;

    /// <summary>The running service's parts.</summary>
    public IServiceProvider Services => service.Services;

    public HttpClient Client { get; }

    public Uri Address => service.Address;

    /// <summary>
    /// For PostgreSQL the environment variable must hold a connection string that may create and
    /// drop databases.
    /// </summary>
    public static async Task<RunningService> StartAsync(StorageKind storage, IEnumerable<string> settings)
    {
        string storageArgument;
        Func<DbConnection> connect;
        Func<ValueTask> drop;
        if (storage == StorageKind.Sqlite)
        {
            // The random directory keeps runs apart, and deleting it whole also removes whatever
            // was written beside the database file.
            string dir = Path.Combine(Path.GetTempPath(), "plaza-webservice-tests", Guid.NewGuid().ToString("N"));
            string file = Path.Combine(dir, "plaza.db");
            // A pooled connection would keep the file open after its disposal, which can stop the
            // directory from being deleted on some systems.
            string connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
            storageArgument = "--Storage:Sqlite=" + file;
            connect = () => new SqliteConnection(connectionString);
            drop = () =>
            {
                Directory.Delete(dir, recursive: true);
                return ValueTask.CompletedTask;
            };
        }
        else
        {
            // OnStorageAttribute skips PostgreSQL rows when this variable is blank, so a test that
            // gets here through it has a value.
            string admin = Environment.GetEnvironmentVariable(OnStorageAttribute.PostgresVariable)!;
            // A database name cannot be an SQL parameter. This one has only lower-case letters,
            // digits and underscores, so it can stand unquoted in the statements.
            string name = "plaza_test_" + Guid.NewGuid().ToString("N");
            await AdminAsync(admin, $"CREATE DATABASE {name}");
            // Test classes run side by side, each with its own service: keep every pool small.
            string serviceConnection = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 10 }.ToString();
            // Test connections are not pooled, so they do not stay open on the server between
            // checks.
            string testConnection = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ToString();
            storageArgument = "--Storage:Postgres=" + serviceConnection;
            connect = () => new NpgsqlConnection(testConnection);
            // FORCE ends sessions still connected to the database, such as idle pooled ones, which
            // would otherwise make the drop fail.
            drop = () => AdminAsync(admin, $"DROP DATABASE {name} WITH (FORCE)");
        }

        // Port 0 lets the system choose a free port, so several services can run at once; the
        // client takes the real one from the service's Address.
        PlazaService service = await PlazaService.StartAsync(["--urls=http://127.0.0.1:0", storageArgument, .. settings]);
        var client = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) };
        return new RunningService(storage, storageArgument, service, client, connect, drop);
    }

    /// <summary>
    /// A second instance of the service on this one's database, with the tests' open defaults
    /// (<see cref="ServiceFixture.Open"/>) before the given settings, on its own clock if given; the database goes
    /// with the first.
    /// </summary>
    public async Task<RunningService> StartBesideAsync(IEnumerable<string> settings, TimeProvider? clock = null)
    {
        // Reusing the storage argument is what puts both instances on one database. Without a
        // clock the second one runs on system time.
        PlazaService service = await PlazaService.StartAsync(clock ?? TimeProvider.System,
            ["--urls=http://127.0.0.1:0", storageArgument, .. ServiceFixture.Open, .. settings]);
        var client = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) };
        // SQL calls on this instance go through the same connect delegate, so they see the same
        // rows as those on the first.
        return new RunningService(Storage, storageArgument, service, client, connect, () => ValueTask.CompletedTask);
    }

    /// <summary>"GET /metrics", read strictly; optionally as if forwarded for another client.</summary>
    public async Task<PrometheusText> MetricsAsync(string? forwardedFor = null)
    {
        (int status, string text) = await GetMetricsAsync(forwardedFor);
        // A refused request fails the test at this point; use GetMetricsAsync to check a refusal.
        Assert.Equal(200, status);
        return PrometheusText.Parse(text);
    }

    public async Task<(int Status, string Text)> GetMetricsAsync(string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        // Set on this request only, because the client is shared and its default headers would
        // reach the other calls too.
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await Client.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Works over the admin connection string, since PostgreSQL will not drop the database that the
    /// session is connected to. Each statement runs outside an explicit transaction, as creating
    /// and dropping a database requires.
    /// </summary>
    private static async ValueTask AdminAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Posts the fields as a URL-encoded form, in order, to the path (which may carry "?tick=").</summary>
    public async Task<Reply> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        // A sequence of pairs keeps the order and lets a name occur twice, which a dictionary
        // would not.
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return await SendAsync(path, content);
    }

    /// <summary>
    /// Takes any content, so a test can send a body that is not a form. The caller keeps ownership
    /// of the content.
    /// </summary>
    public async Task<Reply> SendAsync(string path, HttpContent content)
    {
        using HttpResponseMessage response = await Client.PostAsync(path, content);
        return await ReadAsync(response);
    }

    /// <summary>
    /// Reads the body to its end but leaves disposal to the caller. The media type comes without
    /// its parameters: "text/html; charset=utf-8" gives "text/html". It is null when the response
    /// has no such header.
    /// </summary>
    public static async Task<Reply> ReadAsync(HttpResponseMessage response)
    {
        MediaTypeHeaderValue? type = response.Content.Headers.ContentType;
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(), type?.MediaType);
    }

    /// <summary>The first column of the first row, or null.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using DbConnection connection = connect();
        await connection.OpenAsync();
        await using DbCommand command = Command(connection, sql, parameters);
        object? value = await command.ExecuteScalarAsync();
        // No row gives null and a NULL column gives DBNull; both come back as null, so callers
        // test for one thing.
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Null counts as 0, as for a SUM over no rows. The conversion evens out the number types that
    /// the two databases return for counts and sums.
    /// </summary>
    public async Task<long> CountAsync(string sql, params (string Name, object Value)[] parameters) =>
        Convert.ToInt64(await ScalarAsync(sql, parameters) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the number of rows changed. No transaction is opened, so the change is committed
    /// when the call returns and the running service can read it.
    /// </summary>
    public async Task<int> ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using DbConnection connection = connect();
        await connection.OpenAsync();
        await using DbCommand command = Command(connection, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Values travel as parameters, named with their "@" as in the SQL text. The caller disposes
    /// the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            DbParameter p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>
    /// The order matters: the service has to stop before its database goes, because it may still
    /// hold the file or connections open.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await service.DisposeAsync();
        await dropDatabase();
    }
}
