using System.Globalization;

namespace Plaza.Bench.Client;

/// <summary>Creates accounts on the backend as the game's own account request does.</summary>
internal sealed class BenchAccounts(string origin)
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A new device's account; returns the device id and the account id.</summary>
    public async Task<(string LocalId, long Id)> CreateAsync(string nickname)
    {
        string localId = "bench-" + Guid.NewGuid().ToString("N");
        using var form = new FormUrlEncodedContent(
        [
            new("localid", localId), new("version", "20210223"), new("nickname", nickname), new("genre", (nickname.Length % 2 + 1).ToString(CultureInfo.InvariantCulture)),
            new("body", "0"), new("email", ""), new("id2", "0"), new("devicemodel", "bench"),
        ]);
        using HttpResponseMessage response = await http.PostAsync(origin + "/tarnel/manageuser.php?tick=1", form);
        response.EnsureSuccessStatusCode();
        string reply = await response.Content.ReadAsStringAsync();
        return (localId, long.Parse(reply.Split(';')[0], CultureInfo.InvariantCulture));
    }
}
