using Microsoft.Extensions.Configuration;
using Npgsql;
using Plaza.Protocol.Tickets;

namespace Plaza.WebService.Hosting;

/// <summary>
/// Passwords left as the shipped example files have them (a certificate's, the database's): anyone who read the
/// examples would know them, so the backend does not start on them.
/// </summary>
public static class ExampleSecrets
{
    /// <summary>Throws, naming the setting, when a certificate password or the PostgreSQL password is an example.</summary>
    public static void Refuse(IConfiguration config)
    {
        foreach ((string key, string? value) in config.GetSection("Kestrel").AsEnumerable())
        {
            if (key.EndsWith(":Password", StringComparison.OrdinalIgnoreCase) && IsExample(value))
                throw new InvalidOperationException(key + " is the example password of the shipped files; write a real one");
        }
        string? postgres = config["Storage:Postgres"];
        if (string.IsNullOrEmpty(postgres)) return;
        // Read as the driver reads it, so that "Pwd=" or a quoted password counts too.
        if (IsExample(new NpgsqlConnectionStringBuilder(postgres).Password))
            throw new InvalidOperationException("Storage:Postgres holds the example password of the shipped files; write a real one");
    }

    private static bool IsExample(string? value) =>
        value is not null && value.StartsWith(RelayKeyRule.ExamplePrefix, StringComparison.OrdinalIgnoreCase);
}
