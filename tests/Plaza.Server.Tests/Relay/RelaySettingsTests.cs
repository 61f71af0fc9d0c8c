/*
 * Pins how RelaySettings.From turns configuration keys into settings: the defaults for absent
 * keys, the ports derived from a single key, and the values that override them. The tests build
 * their settings from an in-memory configuration through the From helper, so no file or
 * environment variable takes part and nothing is shared between them. No relay is started; just
 * the resulting settings object is checked.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Server.Relay;

namespace Plaza.Server.Tests.Relay;

public sealed class RelaySettingsTests
{
    /// <summary>
    /// Keys take the colon form of a configuration path, such as "Relay:Port". Called without
    /// arguments it builds an empty configuration, so the result holds nothing but defaults.
    /// </summary>
    private static RelaySettings From(params (string Key, string Value)[] values) =>
        RelaySettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)))
            .Build());

    [Fact]
    public void Defaults_serve_on_the_global_port_with_the_stated_bounds()
    {
        RelaySettings s = From();
        // An absent port stays null here; the number is filled in by MovementPortOrDefault and
        // VoicePortOrDefault, which give 1100 and 1101.
        Assert.Null(s.MovementPort);
        Assert.Null(s.VoicePort);
        Assert.Null(s.Address);
        Assert.Equal(1200, s.MaxReplyBytes);
        Assert.Equal(60f, s.ReplyRadius);
        Assert.Equal(9_000_000, s.ReplyBytesPerSecondPerIp);
        Assert.Equal(0, s.TurnStatsSeconds);
        Assert.Equal(16, s.VoicePerRecipient);
        Assert.Equal(4096, s.VoiceTotal);
        Assert.Equal("", s.ReportKey);
        Assert.Equal(3000, s.Capacity);
    }

    [Theory]
    [InlineData("5000", 5000, 5001)]
    [InlineData("0", 0, 0)]   // both ephemeral, not voice on port 1
    public void Port_setting_gives_movement_that_port_and_voice_the_next(string port, int movement, int voice)
    {
        RelaySettings s = From(("Relay:Port", port));
        Assert.Equal(movement, s.MovementPortOrDefault);
        Assert.Equal(voice, s.VoicePortOrDefault);
    }

    [Fact]
    public void Report_and_bounds_come_from_their_settings()
    {
        RelaySettings s = From(
            ("Backend:ReportOrigin", "http://backend.test:8080/"),
            ("Relay:Host", "paris.relay.test"),
            ("Relay:ReportKey", "k"),
            ("Relay:MaxReplyBytes", "65507"),
            ("Relay:ReplyRadius", "0"),
            ("Relay:TurnStatsSeconds", "2.5"),
            ("Relay:ReplyBytesPerSecondPerIp", "0"),
            ("Relay:VoicePerRecipient", "4"),
            ("Relay:VoiceTotal", "64"),
            ("Relay:Capacity", "1200"),
            ("Relay:Address", "127.0.0.2"));

        // The configured origin ends in a slash and the setting does not, so From trims it.
        Assert.Equal("http://backend.test:8080", s.ReportOrigin);
        Assert.Equal(("paris.relay.test", "k"), (s.Host, s.ReportKey));
        // A configured zero is kept as a value: the byte budget does not fall back to 9,000,000,
        // nor the radius below to 60.
        Assert.Equal((65507, 0L, 4, 64), (s.MaxReplyBytes, s.ReplyBytesPerSecondPerIp, s.VoicePerRecipient, s.VoiceTotal));
        Assert.Equal((0f, 2.5), (s.ReplyRadius, s.TurnStatsSeconds));
        Assert.Equal(1200, s.Capacity);
        Assert.Equal(System.Net.IPAddress.Parse("127.0.0.2"), s.Address);
    }

    [Fact]
    public void Ticket_and_id_bounds_come_from_their_settings_and_default_to_require()
    {
        RelaySettings defaults = From();
        Assert.Equal((TicketMode.Require, 660L, 4, 5), (defaults.Tickets, defaults.TicketMaxSeconds, defaults.IdsPerAddress, defaults.NewIdsPerSecondPerIp));
        Assert.Null(defaults.MaxPlayers);

        RelaySettings set = From(("Relay:Tickets", "Prefer"), ("Relay:TicketMaxSeconds", "120"), ("Relay:IdsPerAddress", "2"),
            ("Relay:MaxPlayers", "50"), ("Relay:Capacity", "40"));
        // MaxPlayers is taken as set even above the capacity: 50 with a capacity of 40 stays 50.
        Assert.Equal((TicketMode.Prefer, 120L, 2, 50), (set.Tickets, set.TicketMaxSeconds, set.IdsPerAddress, set.MaxPlayersOrDefault));
        // An unknown mode throws instead of falling back to Require, so a misspelt setting cannot
        // pass unnoticed.
        Assert.Throws<InvalidOperationException>(() => From(("Relay:Tickets", "sometimes")));
    }

    [Fact]
    public void Ports_and_version_come_from_the_relay_s_own_settings()
    {
        RelaySettings defaults = From();
        Assert.Equal((1100, 1101, 20210223), (defaults.MovementPortOrDefault, defaults.VoicePortOrDefault, defaults.Version));

        // Voice follows the configured port, not its own default: 4000 gives 4001.
        RelaySettings set = From(("Relay:Port", "4000"), ("Relay:Version", "20990101"));
        Assert.Equal((4000, 4001, 20990101), (set.MovementPortOrDefault, set.VoicePortOrDefault, set.Version));
    }
}
