using Microsoft.Extensions.Configuration;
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
        foreach (string part in postgres.Split(';'))
        {
            int equals = part.IndexOf('=');
            if (equals > 0 && part[..equals].Trim().Equals("Password", StringComparison.OrdinalIgnoreCase) && IsExample(part[(equals + 1)..].Trim()))
                throw new InvalidOperationException("Storage:Postgres holds the example password of the shipped files; write a real one");
        }
    }

    private static bool IsExample(string? value) =>
        value is not null && value.StartsWith(RelayKeyRule.ExamplePrefix, StringComparison.OrdinalIgnoreCase);
}
