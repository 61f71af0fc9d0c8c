/*
 * Feeds key and value pairs through an in-memory configuration into WorldSettings.From and checks
 * the defaults, the bounds and the mapping of keys to fields.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Game.Movement;
using Plaza.Game.Safety;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The world's settings as the host reads them, with their bounds.</summary>
public sealed class WorldSettingsTests
{
    /// <summary>
    /// Values go in as strings, as from a settings file, so parsing is tested too. Called without
    /// pairs, it reads an empty configuration.
    /// </summary>
    private static WorldSettings Read(params (string Key, string Value)[] values) =>
        WorldSettings.From(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build());

    [Fact]
    public void Without_settings_the_world_has_its_defaults()
    {
        Assert.Equal(WorldSettings.Default, Read());
        Assert.Equal((false, true, PlayerMvt.DefaultSendHz, PersonalSpace.Default),
            (WorldSettings.Default.EmulateTouch, WorldSettings.Default.CompactVoice, WorldSettings.Default.SendHz, WorldSettings.Default.PersonalSpace));
    }

    /// <summary>
    /// Out-of-range rates are pulled to the nearest bound, not refused: 500 becomes MostSendHz and
    /// -3 becomes 0, while 0 itself is a valid setting.
    /// </summary>
    [Theory]
    [InlineData("45", 45)]
    [InlineData("0", 0)]
    [InlineData("500", PlayerMvt.MostSendHz)]
    [InlineData("-3", 0)]
    public void The_record_rate_stays_within_what_the_relay_budgets(string setting, int hz) =>
        Assert.Equal(hz, Read(("Movement:SendHz", setting)).SendHz);

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("0", 0f)]
    [InlineData("-2", 0f)]
    public void The_personal_space_is_never_below_0(string setting, float radius) =>
        Assert.Equal(radius, Read((PersonalSpace.Setting, setting)).PersonalSpace);

    [Fact]
    public void Each_setting_reaches_its_field()
    {
        // Both flags are set against their defaults, false for EmulateTouch and true for
        // CompactVoice, so a key that was not read would show.
        WorldSettings read = Read(("Screenshots:Folder", "/tmp/shots"), ("Input:EmulateTouch", "true"), ("Voice:Compact", "false"));

        Assert.Equal(("/tmp/shots", true, false), (read.ScreenshotFolder, read.EmulateTouch, read.CompactVoice));
    }
}
