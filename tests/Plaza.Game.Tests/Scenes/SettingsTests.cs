/*
 * Clicks the settings screen's buttons and taps keys through a headless rig, then checks each
 * choice in the text shown, in the engine's live values and in the stored profile. One test
 * carries its choices over into a newly loaded menu, so its steps build on each other and their
 * order matters. The other attaches the key help twice on one profile to show that the stored
 * mark, not the caller, decides whether it opens.
 */
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Input;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;
using Plaza.Game.Frontend;
using Plaza.Game.State;
using Plaza.Game.Tests.Backend;

namespace Plaza.Game.Tests.Scenes;

/// <summary>The settings screen of the menu, and the key help on a first visit.</summary>
[Collection("GlobalState")]
public sealed class SettingsTests
{
    private static void Click(FrontRig rig, string button) => rig.Node(button).GetComponent<Button>()!.Click();

    private static string Shown(FrontRig rig, string text) => rig.Node(text).GetComponent<Text>()!.Value;

    private static string TalkKey(FrontRig rig) => rig.Node("BtnTalkKey").Find("Label")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Steps one frame with the key down and one with it up, so the release is seen too and a
    /// following tap counts as a new press.
    /// </summary>
    private static void Tap(FrontRig rig, KeyCode key)
    {
        rig.Loop.Input.SetKey(key, true);
        rig.Host.Step();
        rig.Loop.Input.SetKey(key, false);
        rig.Host.Step();
    }

    [Fact]
    public async Task Every_setting_is_applied_at_once_stored_in_the_profile_and_applied_again_by_the_next_menu()
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using FrontRig rig = FrontRig.InMenu(backend);
        Menu menu = rig.Find<Menu>();
        SettingsPanel settings = menu.settingsPanel!;
        // The device list has to be filled before the microphone button is clicked, because the
        // choice is made from these names.
        rig.Loop.Audio.MicrophoneDevices = ["Desk microphone", "Headset"];

        Click(rig, "BtnSettings");
        Assert.True(settings.IsOpen);
        Click(rig, "BtnMasterDown");
        Click(rig, "BtnMasterDown");
        Click(rig, "BtnVoiceDown");
        Click(rig, "BtnMicrophoneUp");
        Click(rig, "BtnMicrophoneUp");
        Click(rig, "BtnQualityUp");
        Click(rig, "BtnSensitivityUp");
        Click(rig, "BtnTalkKey");
        Assert.Equal("Press a key…", TalkKey(rig));
        // W does not end the wait for a key: the prompt stays open and the next tap, K, becomes
        // the talk key.
        Tap(rig, KeyCode.W);
        Tap(rig, KeyCode.K);

        // One click moves a volume by 10 points and the sensitivity by 25, so two clicks down from
        // 100 give 80 % and one click up gives 125 %.
        Assert.Equal(("80 %", "90 %", "Headset", "Quality 4", "125 %", "Hold K"),
            (Shown(rig, "TxtMaster"), Shown(rig, "TxtVoice"), Shown(rig, "TxtMicrophone"), Shown(rig, "TxtQuality"),
             Shown(rig, "TxtSensitivity"), TalkKey(rig)));
        Assert.Equal(0.8f, rig.Loop.Audio.Volume, 0.001f);
        Assert.Equal("Headset", rig.Loop.Audio.MicrophoneDevice);
        Assert.Equal(4, rig.Loop.Application.QualityLevel);
        Assert.Equal(1.25f, rig.Loop.Input.MouseSensitivity, 0.001f);
        var stored = rig.Stored();
        Assert.Equal((80, 90, "Headset", "K", 4, 125), (stored.GetInt("masterVolume"), stored.GetInt("voiceVolume"),
            stored.GetString("microphone"), stored.GetString("talkKey"), stored.GetInt("quality"), stored.GetInt("mouseSensitivity")));
        Assert.Equal(KeyCode.K, PlayerSettings.Read().talkKey);

        // The meter follows what the microphone writes.
        rig.Loop.Audio.Microphone!.Write(Enumerable.Repeat(0.5f, 2000).ToArray());
        rig.Host.Step();
        Assert.Equal(90f, rig.Node("Meter").GetComponent<RectTransform>()!.SizeDelta.X, 1f);

        // Escape puts away the key help, then the settings, and asks nothing.
        Click(rig, "BtnKeyHelp");
        Assert.True(settings.keyHelp!.IsOpen);
        // Each Escape closes only the topmost layer, so it takes two taps to leave, and neither
        // reaches the quit question.
        Tap(rig, KeyCode.Escape);
        Assert.False(settings.keyHelp.IsOpen);
        Assert.True(settings.IsOpen);
        Tap(rig, KeyCode.Escape);
        Assert.False(settings.IsOpen);
        Assert.False(menu.panelQuit!.ActiveSelf);

        // Overwrites the live values, so that 0.8 and 1.25 after the load can only have come from
        // the stored profile.
        rig.Loop.Audio.Volume = 1f;
        rig.Loop.Input.MouseSensitivity = 1f;
        rig.Load(1);
        Assert.Equal(0.8f, rig.Loop.Audio.Volume, 0.001f);
        Assert.Equal(1.25f, rig.Loop.Input.MouseSensitivity, 0.001f);
    }

    [Fact]
    public void The_key_help_opens_by_itself_on_a_profile_s_first_visit_only()
    {
        using var rig = new FrontRig(FrontRig.Closed(), 1);
        Z.Init();
        // Builds a fresh scene and canvas for each visit, so only the profile links one call to
        // the next; the frame is stepped before the help's state is read.
        bool OpensOnVisit()
        {
            rig.Loop.LoadSceneNow(0);
            Node canvas = Widgets.Canvas(rig.Loop.SceneRoot, "Ui");
            KeyHelp help = KeyHelp.Attach(canvas, firstVisit: true);
            rig.Host.Step();
            return help.IsOpen;
        }

        Assert.True(OpensOnVisit());
        Assert.Equal(1, rig.Stored().GetInt("keyHelpSeen"));
        // The caller passes firstVisit as true again, yet the stored keyHelpSeen of 1 keeps the
        // help closed.
        Assert.False(OpensOnVisit());
    }
}
