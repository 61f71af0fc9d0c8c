/*
 * Posts the game's forms for one device to the given service and remembers the account id it gets
 * back. RefreshAsync has to run before Id means anything, since it alone sets it; the chat form
 * sends that id, while purchases and credits go by the device id. Two players built with one
 * LocalId on different instances therefore act on the same account. Ticks come from one counter
 * shared by all players unless the caller passes its own.
 */
using System.Globalization;

namespace Plaza.WebService.Tests.Support;

/// <summary>A game client as the backend sees it: a device id, and the forms the game posts for it.</summary>
public sealed class Player(RunningService service, string? localId = null, string nickname = "Emma512")
{
    public const string Version = "20210223";

    /// <summary>
    /// Shared by tests that run side by side, hence the interlocked increment in NewTick: two calls
    /// at once still draw different numbers.
    /// </summary>
    private static int ticks;

    public string LocalId { get; } = localId ?? "device-" + Guid.NewGuid().ToString("N");

    public string Nickname { get; set; } = nickname;

    /// <summary>
    /// Stays 0 until the first RefreshAsync.
    /// </summary>
    public int Id { get; private set; }

    /// <summary>A fresh URL tick, as each routine of the game draws one.</summary>
    public static string NewTick() => Interlocked.Increment(ref ticks).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the reply's fields split at semicolons, with the account id at 0 and the coin
    /// balance at 1. A status other than 200 fails the test here, so a test that expects a refusal
    /// needs another call.
    /// </summary>
    public async Task<string[]> RefreshAsync(int genre = 2, int body = 3, string email = "emma@example.org", string model = "Pixel 3")
    {
        Reply reply = await service.PostAsync("/tarnel/manageuser.php?tick=" + NewTick(),
            ("localid", LocalId), ("version", Version), ("nickname", Nickname), ("genre", Num(genre)), ("body", Num(body)),
            ("email", email), ("id2", "0"), ("devicemodel", model));
        Assert.Equal(200, reply.Status);
        string[] fields = reply.Text.Split(';');
        Id = int.Parse(fields[0], CultureInfo.InvariantCulture);
        return fields;
    }

    /// <summary>
    /// Puts the wanted account in "id2", where RefreshAsync sends 0, and leaves Id as it was.
    /// </summary>
    public Task<Reply> LookUpAsync(long id) => service.PostAsync("/tarnel/manageuser.php?tick=" + NewTick(),
        ("localid", LocalId), ("version", Version), ("nickname", Nickname), ("id2", id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Passing the same tick or call id again lets a test repeat one call, as a retry would.
    /// </summary>
    public Task<Reply> CreditAsync(int value, string? tick = null, string? callId = null) => service.PostAsync(
        "/tarnel/buy.php?tick=" + (tick ?? NewTick()),
        WithCallId([("localid", LocalId), ("version", Version), ("nickname", Nickname), ("object", "reward"), ("value", Num(value))], callId));

    public Task<Reply> BuyAsync(string obj, int value, int color = 0, string? tick = null, string? callId = null) => service.PostAsync(
        "/tarnel/buy.php?tick=" + (tick ?? NewTick()),
        WithCallId([("localid", LocalId), ("version", Version), ("nickname", Nickname), ("object", obj), ("value", Num(value)),
            ("color", Num(color))], callId));

    /// <summary>A chat poll; with a line, posted as the game posts it ("nickname:text") with the device id.</summary>
    public Task<Reply> ChatAsync(string server, string? line = null, string? localId = null)
    {
        // A poll has no "message" field at all. The localId argument replaces only the device id,
        // so a test can pair this player's id with another device.
        var fields = new List<(string, string)> { ("nickname", Nickname), ("myid", Num(Id)) };
        if (line is not null) fields.Add(("message", Nickname + ":" + line));
        fields.Add(("server", server));
        fields.Add(("localid", localId ?? LocalId));
        return service.PostAsync("/tarnel/chat.php?tick=" + NewTick(), [.. fields]);
    }

    /// <summary>The balance as the account reply gives it.</summary>
    public async Task<int> CoinsAsync() => int.Parse((await RefreshAsync())[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// Without a call id the field is left out, not sent empty.
    /// </summary>
    private static (string, string)[] WithCallId((string, string)[] fields, string? callId) =>
        callId is null ? fields : [.. fields, ("callid", callId)];

    public static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
