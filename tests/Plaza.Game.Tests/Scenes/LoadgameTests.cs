/*
 * Drives the start-up scene from a fresh or returning profile to the menu, with a backend that
 * answers or with a closed port. A fresh profile stops at the gender choice, and a button click
 * there names the player, saves and moves on. A returning profile waits for the account: an answer
 * opens the menu, silence brings up a panel that the player leaves by button or Escape.
 * Internet.instance and Z carry the outcome across the scene change, so the tests read them after
 * scene 1 has loaded.
 */
using System.Text.RegularExpressions;
using Plaza.Engine.UI;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.State;
using Plaza.Game.Tests.Backend;

namespace Plaza.Game.Tests.Scenes;

/// <summary>The start-up scene with the real account client, against the real backend or none.</summary>
[Collection("GlobalState")]
public sealed partial class LoadgameTests
{
    /// <summary>
    /// The first part of a generated nickname must be one of these. "Ha Yoon" holds a space, so the
    /// pattern below can't ask for letters alone.
    /// </summary>
    private static readonly string[] female =
        "Emily,Emma,Olivia,Charlotte,Louise,Lucia,Sofia,Sofie,Alice,Emilia,Maria,Precious,Li,Nozomi,Ha Yoon,Ayesha,Tamar,Saanvi".Split(',');

    [Fact]
    public void Fresh_install_asks_for_a_gender_and_the_female_button_names_saves_and_opens_the_menu_with_no_backend()
    {
        using var log = new LogTap();
        using var rig = new FrontRig(FrontRig.Closed());
        rig.Load(0);
        rig.Host.Step();

        Assert.True(rig.Node("CanvasGenre").ActiveInHierarchy);
        Assert.False(rig.Node("TxtStatus").ActiveInHierarchy);
        Assert.Equal(0, rig.Scene);

        rig.Node("BtnFemale").GetComponent<Button>()!.Click();
        rig.Host.Step();

        Assert.Equal(1, rig.Scene);
        Assert.Equal(2, Z.myGenre);
        Match m = Nickname().Match(Z.nickname);
        Assert.True(m.Success, Z.nickname);
        Assert.Contains(m.Groups[1].Value, female);
        Assert.InRange(int.Parse(m.Groups[2].Value), 0, 999);
        // The round trip through int rejects leading zeros: "07" would come back as "7".
        Assert.Equal(m.Groups[2].Value, int.Parse(m.Groups[2].Value).ToString());
        // Stored reads settings.json from the profile folder, so this proves the name reached the
        // disk and not just Z.
        Assert.Equal(Z.nickname, rig.Stored().GetString("nickname"));
        Assert.Equal(2, rig.Stored().GetInt("myGenre"));
        Assert.NotNull(Internet.instance);
    }

    [Fact]
    public async Task Returning_player_goes_to_the_menu_once_the_account_has_answered()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync(startCoins: 40);
        using var rig = new FrontRig(backend.Origin, storedGender: 2);
        rig.Load(0);

        Assert.False(rig.Node("CanvasGenre").ActiveInHierarchy);
        Assert.True(Pump.Until(rig.Host, () => rig.Scene == 1));
        Assert.True(Internet.instance!.userOK);
        // The profile file holds no coins, so 40 can come only from the account's answer.
        Assert.Equal(40, Z.coin);
        Assert.Equal("Tamar77", Z.nickname);
        rig.Host.Step();
        Assert.Equal("40 x", rig.Find<Menu>().txtCoin!.Value);
    }

    [Fact]
    public void Returning_player_without_a_backend_is_told_the_server_does_not_answer()
    {
        using var log = new LogTap();
        using var rig = new FrontRig(FrontRig.Closed(), storedGender: 1);
        rig.Load(0);
        Text status = rig.Node("TxtStatus").GetComponent<Text>()!;

        // After 2 seconds the scene is still waiting; the silent panel replaces the status text
        // during the following 4.
        rig.Host.StepFor(2f);
        Assert.True(status.Node.ActiveInHierarchy);
        Assert.Equal(Loadgame.Connecting, status.Value);
        Assert.False(rig.Node("CanvasGenre").ActiveInHierarchy);

        Pump.For(rig.Host, 4f);
        Assert.True(rig.Node("PanelSilent").ActiveInHierarchy);
        Assert.Equal(Loadgame.NotAnswering, rig.Node("TxtSilent").GetComponent<Text>()!.Value);
        Assert.False(status.Node.ActiveInHierarchy);
        Assert.Equal(0, rig.Scene);
        Assert.False(Internet.instance!.userOK);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Returning_player_without_a_backend_goes_on_to_the_menu_by_the_button_or_Escape(bool escape)
    {
        using var log = new LogTap();
        using var rig = new FrontRig(FrontRig.Closed(), storedGender: 1);
        rig.Load(0);
        // Half a second past the limit, so the panel with the button is up, yet the scene has not
        // moved on by itself.
        Pump.For(rig.Host, Loadgame.SilentServerSeconds + 0.5f);
        Assert.Equal(0, rig.Scene);

        if (escape)
        {
            // The key is held through one step so that a frame sees it pressed, then released so
            // that the menu does not take it as its own Escape.
            rig.Host.Loop.Input.SetKey(Plaza.Engine.Input.KeyCode.Escape, true);
            rig.Host.Step();
            rig.Host.Loop.Input.SetKey(Plaza.Engine.Input.KeyCode.Escape, false);
        }
        else rig.Node("BtnGoOn").GetComponent<Button>()!.Click();
        rig.Host.Step();

        Assert.Equal(1, rig.Scene);
        Assert.False(Internet.instance!.userOK);
        // The menu says what a new player in the same state is told.
        Assert.True(Pump.Until(rig.Host, () => rig.Node("TxtOffline").ActiveInHierarchy));
    }

    /// <summary>
    /// Group 1 takes everything before the digits and group 2 one to three digits: "Ha Yoon42"
    /// splits into "Ha Yoon" and "42".
    /// </summary>
    [GeneratedRegex(@"^(\D+)(\d{1,3})$")]
    private static partial Regex Nickname();
}
