/*
 * Checks how bot settings are read from configuration and how a bot turns a target position into
 * stick input. The settings tests build a configuration from command-line arguments, so parsing
 * and range checks run as they would for a started program.
 */
using System.Numerics;
using Microsoft.Extensions.Configuration;
using Plaza.Game.Bots;

namespace Plaza.Game.Tests.Bots;

public sealed class BotSettingsTests
{
    [Fact]
    public void Settings_read_from_the_command_line_form()
    {
        BotSettings s = From("--Bot:Gender=2", "--Bot:Region=7", "--Bot:Walk=-0.5,1", "--Bot:Talk=true", "--Bot:Say=hi there",
            "--Bot:Emote=3", "--Bot:Buy=4", "--Bot:Face=true", "--Bot:Coin=false");

        Assert.Equal(new BotSettings(2, 7, new Vector2(-0.5f, 1f), true, true, "hi there", 3, 4, false), s);
        Assert.True(s.Any);
        Assert.False(From().Any);
    }

    /// <summary>
    /// The cases sit just past the accepted ends where there is a range: gender 2, region 7 and buy
    /// 4 are read above, while 3, 8 and 5 throw. A walk needs two numbers.
    /// </summary>
    [Theory]
    [InlineData("--Bot:Gender=3")]
    [InlineData("--Bot:Region=0")]
    [InlineData("--Bot:Region=8")]
    [InlineData("--Bot:Walk=1")]
    [InlineData("--Bot:Walk=a,b")]
    [InlineData("--Bot:Buy=5")]
    public void A_setting_out_of_range_says_so_instead_of_playing_otherwise(string setting)
    {
        Assert.Throws<FormatException>(() => From(setting));
    }

    [Theory]
    // Camera looking along +Z: the stick points where the player should go.
    [InlineData(0f, 0f, 10f, 0f, 1f)]
    [InlineData(0f, 10f, 0f, 1f, 0f)]
    // Camera turned 90° to +X: a target ahead along +X is stick forward; one along +Z is stick left.
    [InlineData(90f, 10f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 10f, -1f, 0f)]
    public void The_stick_heads_the_avatar_at_the_target_whatever_the_camera_yaw(float yawDegrees, float x, float z, float stickX, float stickY)
    {
        // A yaw of 90° about Y turns forward from +Z to +X and right from +X to −Z, so a target
        // along +Z lies to the left, at stick (−1, 0).
        Quaternion camera = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

        Vector2 stick = Bot.Stick(Vector3.Zero, new Vector3(x, 0f, z), camera);

        Assert.Equal(stickX, stick.X, 4);
        Assert.Equal(stickY, stick.Y, 4);
    }

    private static BotSettings From(params string[] args) => BotSettings.From(new ConfigurationBuilder().AddCommandLine(args).Build());
}
