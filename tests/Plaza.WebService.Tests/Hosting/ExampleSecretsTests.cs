/*
 * Starts the service in-process once per row, with one setting that holds an example password, and
 * expects the start to throw an InvalidOperationException whose message names that setting's key.
 */
namespace Plaza.WebService.Tests.Hosting;

/// <summary>The backend does not start on a password that the shipped example files hold.</summary>
public sealed class ExampleSecretsTests
{
    /// <summary>
    /// The rows cover a plain value, another case with a suffix ("CHANGE-ME-too"), a Password
    /// inside a connection string, and a quoted Pwd in one.
    /// </summary>
    [Theory]
    [InlineData("--Kestrel:Endpoints:Https:Certificate:Password=change-me", "Kestrel:Endpoints:Https:Certificate:Password")]
    [InlineData("--Kestrel:Certificates:Default:Password=CHANGE-ME-too", "Kestrel:Certificates:Default:Password")]
    [InlineData("--Storage:Postgres=Host=db.internal;Database=plaza;Username=plaza;Password=change-me", "Storage:Postgres")]
    [InlineData("--Storage:Postgres=Host=db.internal;Database=plaza;Username=plaza;Pwd='change-me'", "Storage:Postgres")]
    public async Task An_example_password_stops_the_start_naming_the_setting(string setting, string named)
    {
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            PlazaService.StartAsync("--urls=http://127.0.0.1:0", "--Storage:Sqlite=" + Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db"), setting));

        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
        Assert.Contains("example password", refused.Message, StringComparison.Ordinal);
    }
}
