/*
 * Checks which settings a relay ends up with, and which ones stop it from starting, depending on
 * the report key and the address. Shipped loads the shipped JSON file with a test's own values
 * laid over it. The result is then read directly, passed through RelayStartRules.Apply, or given
 * to the RelayHost constructor, which throws when the settings are refused.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Plaza.Game.Tests;
using Plaza.Server.Hosting;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Security;

/// <summary>What a relay host refuses to start with, and what it starts with when nothing is set.</summary>
public sealed class StartRulesTests
{
    /// <summary>
    /// The in-memory values are added after the JSON file, and in .NET configuration the later
    /// source wins, so a test overrides only the keys it names.
    /// </summary>
    private static RelaySettings Shipped(params (string Key, string Value)[] values) =>
        RelaySettings.From(new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "relay-appsettings.json"))
            .AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)))
            .Build());

    [Fact]
    public void The_shipped_settings_require_tickets_once_a_key_is_set_and_bound_the_roster_and_the_ids_of_an_address()
    {
        RelaySettings shipped = Shipped();
        Assert.Equal(TicketMode.Require, shipped.Tickets);
        // Tickets is what the settings ask for and TicketsInForce is what applies. Without a key
        // the shipped Require comes out as Off; setting a key, with nothing else changed, brings
        // it into force.
        Assert.Equal(TicketMode.Off, shipped.TicketsInForce);
        Assert.Equal((4, 5, 660L), (shipped.IdsPerAddress, shipped.NewIdsPerSecondPerIp, shipped.TicketMaxSeconds));
        Assert.Equal(3316, shipped.MaxPlayersOrDefault);
        Assert.Equal(TicketMode.Require, Shipped(("Relay:ReportKey", SecureRelay.Key)).TicketsInForce);
        Assert.Equal(TicketMode.Prefer, Shipped(("Relay:ReportKey", SecureRelay.Key), ("Relay:Tickets", "prefer")).TicketsInForce);
    }

    [Fact]
    public void Without_a_key_the_relay_binds_loopback_only_and_says_so()
    {
        using var log = new LogTap();
        RelaySettings applied = RelayStartRules.Apply(Shipped());
        Assert.Equal(IPAddress.Loopback, applied.Address);
        Assert.Contains(log.Lines, l => l.StartsWith("Relay: no report key, so tickets are off and the relay binds loopback only", StringComparison.Ordinal));
        // A loopback address that was set explicitly is kept, so ::1 is not replaced by the IPv4
        // default.
        Assert.Equal(IPAddress.IPv6Loopback, RelayStartRules.Apply(Shipped(("Relay:Address", "::1"))).Address);
    }

    /// <summary>
    /// The long change-me-paris key has 42 characters and is still refused as the example key, so
    /// length alone does not make a key usable. The nine bytes of paris-key fail on length.
    /// </summary>
    [Theory]
    [InlineData("", "0.0.0.0", "Relay:Address 0.0.0.0 is not loopback and Relay:ReportKey is empty")]
    [InlineData("", "192.0.2.7", "Relay:Address 192.0.2.7 is not loopback and Relay:ReportKey is empty")]
    [InlineData("change-me-paris", "", "Relay:ReportKey cannot be used, it is the example key")]
    [InlineData("change-me-paris-0123456789abcdef0123456789", "", "Relay:ReportKey cannot be used, it is the example key")]
    [InlineData("paris-key", "", "Relay:ReportKey cannot be used, it is shorter than 32 bytes")]
    public void A_key_it_cannot_use_or_another_address_without_a_key_stops_the_relay_with_the_reason(string key, string address, string reason)
    {
        RelaySettings settings = Shipped(("Relay:ReportKey", key), ("Relay:Address", address), ("Relay:Port", "0"));
        var refused = Assert.Throws<InvalidOperationException>(() => new RelayHost(settings));
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        // The message must not give the key away. Any string contains an empty one, so the rows
        // without a key look for a NUL character instead, which keeps the assertion from failing
        // for no reason.
        Assert.DoesNotContain(key.Length > 0 ? key : "\u0000", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_usable_key_serves_every_address_with_tickets_required()
    {
        RelaySettings applied = RelayStartRules.Apply(Shipped(("Relay:ReportKey", SecureRelay.Key)));
        // No address is filled in when the key is usable, unlike the loopback address that Apply
        // sets without one.
        Assert.Null(applied.Address);
        Assert.Equal(TicketMode.Require, applied.TicketsInForce);
    }
}
