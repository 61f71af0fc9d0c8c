/*
 * Exercises the settings panel, the key help and the camera keys by feeding keys and mouse events
 * into a headless world scene and stepping its frames. Most tests open a WorldRig on a fresh
 * profile folder, put the key help away, and then work the panel through Click and Tap. What a
 * choice should outlast is checked with Revisit, which leaves for the empty scene 1 and builds the
 * world again from the same profile. Revisit replaces the scene's components, so they must be
 * looked up again afterwards. The static game state is shared, hence the GlobalState collection.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Frontend;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Game.World;
using Scene = Plaza.Game.Scenes.WorldScene;

namespace Plaza.Game.Tests.World;

/// <summary>The settings screen and the key help in the world scene, and the settings the world follows.</summary>
[Collection("GlobalState")]
public sealed class WorldSettingsScreenTests
{
    /// <summary>
    /// Press and release fall in separate frames, so the game sees the key go down and then up.
    /// </summary>
    private static void Tap(WorldRig w, KeyCode key)
    {
        w.Host.Loop.Input.SetKey(key, true);
        w.Host.Step();
        w.Host.Loop.Input.SetKey(key, false);
        w.Host.Step();
    }

    /// <summary>A press and a release of the left button in the middle of <paramref name="name"/>, through the event system.</summary>
    private static void Click(WorldRig w, string name)
    {
        // A frame first, so that what the last click opened is laid out.
        w.Host.Step();
        Input input = w.Host.Loop.Input;
        // The click lands on whatever lies at that point of the screen, so the named element has
        // to be open and uncovered.
        input.MousePosition = w.Find(name).GetComponent<RectTransform>()!.ScreenRect.Center;
        input.SetMouseButton(0, true);
        w.Host.Step();
        input.SetMouseButton(0, false);
        w.Host.Step();
    }

    /// <summary>
    /// Ctrl exists only while the world scene is loaded; scene 1 is registered empty, so a missing
    /// Ctrl means the player has left.
    /// </summary>
    private static bool InWorld(WorldRig w) => w.Host.Loop.FindComponent<Ctrl>() is not null;

    [Fact]
    public void The_key_help_shows_on_a_profile_s_first_visit_only_and_Escape_or_Got_it_puts_it_away_before_the_world()
    {
        // The rig makes a new temporary profile folder, so this visit counts as the first one.
        using var w = new WorldRig(profile: true);
        Assert.True(w.Ctrl.keyHelp!.IsOpen);
        // The seen mark is stored while the help is still open, not when it is closed.
        Assert.Equal(1, Z.storage!.GetInt(PlayerSettings.KeyHelpSeenKey));
        Tap(w, KeyCode.Escape);
        // The wait gives a departure set off by the same Escape time to happen, so that InWorld
        // would notice it.
        w.Host.StepFor(0.3f);
        Assert.False(w.Ctrl.keyHelp.IsOpen);
        Assert.True(InWorld(w));

        w.Revisit();
        Assert.False(w.Ctrl.keyHelp!.IsOpen);
        // Asked for from the settings, it shows again, and its button closes it.
        Click(w, Scene.SettingsButton);
        Click(w, "BtnKeyHelp");
        Assert.True(w.Ctrl.settingsPanel!.keyHelp!.IsOpen);
        Click(w, "BtnKeyHelpClose");
        Assert.False(w.Ctrl.settingsPanel.keyHelp.IsOpen);
        Assert.True(w.Ctrl.settingsPanel.IsOpen);
    }

    [Fact]
    public void Settings_open_from_the_world_s_button_and_Escape_closes_them_then_the_chat_then_leaves()
    {
        using var w = new WorldRig(profile: true);
        // An open key help takes the first Escape for itself, so it is hidden before the order of
        // the other screens is tested.
        w.Ctrl.keyHelp!.Hide();
        SettingsPanel settings = w.Ctrl.settingsPanel!;
        Assert.False(settings.IsOpen);
        Click(w, Scene.SettingsButton);
        Assert.True(settings.IsOpen);

        // While it waits for a talk key, Escape only stops the waiting.
        Click(w, "BtnTalkKey");
        Assert.True(settings.choosingTalkKey);
        Tap(w, KeyCode.Escape);
        Assert.False(settings.choosingTalkKey);
        Assert.True(settings.IsOpen);
        Tap(w, KeyCode.Escape);
        Assert.False(settings.IsOpen);
        // Again time for a late departure: the Escape that closed the panel must not also leave
        // the world.
        w.Host.StepFor(0.3f);
        Assert.True(InWorld(w));

        // The screen's own x closes it too; then Escape leaves the world as before.
        Click(w, Scene.SettingsButton);
        Click(w, "BtnSettingsClose");
        Assert.False(settings.IsOpen);
        Tap(w, KeyCode.Escape);
        w.Host.StepFor(0.3f);
        Assert.False(InWorld(w));
    }

    [Fact]
    public void While_the_settings_are_open_no_key_reaches_the_world_and_Escape_in_a_key_capture_only_ends_it()
    {
        // With driven false the rig leaves InputCtrl enabled. Otherwise the stick would stay at 0
        // whatever the panel did, and the checks on xy would prove nothing.
        using var w = new WorldRig(profile: true, driven: false);
        w.Ctrl.keyHelp!.Hide();
        SettingsPanel settings = w.Ctrl.settingsPanel!;
        Click(w, Scene.SettingsButton);
        Assert.True(settings.IsOpen);
        Input keys = w.Host.Loop.Input;
        keys.SetKey(KeyCode.W, true);
        w.Host.StepFor(0.3f);
        Assert.Equal(0f, w.Input.xy.Y);
        Assert.False(w.Host.Loop.FindComponent<Player>()!.onImgSpeak);
        keys.SetKey(KeyCode.W, false);
        keys.SetKey(KeyCode.G, true);
        w.Host.StepFor(0.3f);
        Assert.False(w.Host.Loop.FindComponent<Player>()!.onImgSpeak, "talked behind the settings");
        keys.SetKey(KeyCode.G, false);

        // A key that comes in the very frame of the click that opens the screen is the screen's too (a slow frame
        // takes both at once).
        Click(w, "BtnSettingsClose");
        Assert.False(settings.IsOpen);
        w.Host.Step();
        keys.MousePosition = w.Find(Scene.SettingsButton).GetComponent<RectTransform>()!.ScreenRect.Center;
        keys.SetMouseButton(0, true);
        w.Host.Step();
        keys.SetMouseButton(0, false);
        // The button's release and the W press are both set before one Step, so the click that
        // opens the panel and the key arrive in the same frame.
        keys.SetKey(KeyCode.W, true);
        w.Host.Step();
        Assert.True(settings.IsOpen);
        Assert.Equal(0f, w.Input.xy.Y);
        keys.SetKey(KeyCode.W, false);
        w.Host.Step();

        // A refused talk key says why, and the capture goes on; Escape then ends the capture, not the screen,
        // whichever component sees the key first.
        Click(w, "BtnTalkKey");
        Tap(w, KeyCode.W);
        Assert.True(settings.choosingTalkKey);
        Assert.Equal("W walks", w.Find("BtnTalkKey").Find("Label")!.GetComponent<Text>()!.Value);
        Tap(w, KeyCode.Escape);
        Assert.False(settings.choosingTalkKey);
        Assert.True(settings.IsOpen);

        Click(w, "BtnSettingsClose");
        // The counterpart of the checks above: the same W press moves the stick once the panel is
        // closed, so the keys were held back only while it was open.
        keys.SetKey(KeyCode.W, true);
        w.Host.StepFor(0.3f);
        Assert.True(w.Input.xy.Y > 0f, "the world lost the keys for good");
        keys.SetKey(KeyCode.W, false);
    }

    /// <summary>
    /// Each row names one key and leaves the other as None. The nearer flag matters only to the
    /// zoom rows, and the tilt rows ask only that the pitch changes.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Plus, KeyCode.None, true, false)]
    [InlineData(KeyCode.Minus, KeyCode.None, false, false)]
    [InlineData(KeyCode.None, KeyCode.PageUp, false, true)]
    [InlineData(KeyCode.None, KeyCode.PageDown, false, true)]
    public void Keys_zoom_and_tilt_the_camera_as_the_wheel_and_a_drag_do(KeyCode zoomKey, KeyCode tiltKey, bool nearer, bool tilts)
    {
        using var w = new WorldRig(profile: true, driven: false);
        w.Ctrl.keyHelp!.Hide();
        w.Host.StepFor(0.2f);
        // offsetCam is read as the camera's offset: its length is the zoom distance, and its
        // height against its horizontal length gives the pitch.
        Vector3 before = w.Ctrl.offsetCam;
        Input keys = w.Host.Loop.Input;
        KeyCode key = zoomKey != KeyCode.None ? zoomKey : tiltKey;
        keys.SetKey(key, true);
        w.Host.StepFor(0.5f);
        keys.SetKey(key, false);
        w.Host.Step();
        Vector3 after = w.Ctrl.offsetCam;
        if (tilts)
        {
            float pitch(Vector3 o) => MathF.Atan2(o.Y, new Vector2(o.X, o.Z).Length());
            // The pitches, in radians, are compared after rounding to two decimals, so a tiny
            // drift does not count as a tilt.
            Assert.NotEqual(pitch(before), pitch(after), 2);
        }
        else Assert.Equal(nearer, after.Length() < before.Length() - 0.05f);
        // Zooming out must lengthen the offset by more than 0.05, unless it already began at 20 or
        // more, where it is allowed to stay.
        if (!tilts && !nearer) Assert.True(after.Length() > before.Length() + 0.05f || before.Length() >= 20f);
    }

    [Fact]
    public void The_talk_key_chosen_in_the_settings_talks_at_once_and_on_the_next_visit_and_G_then_does_not()
    {
        using var w = new WorldRig(profile: true);
        w.Ctrl.keyHelp!.Hide();
        // Looked up on every call, because Revisit builds a new scene with a new Player.
        Player voice() => w.Host.Loop.FindComponent<Player>()!;
        Input keys = w.Host.Loop.Input;
        // Holds the key for two frames, reads whether the voice is on, then releases it for two
        // frames so that the next call starts from silence.
        bool Talks(KeyCode key)
        {
            keys.SetKey(key, true);
            w.Host.Step();
            w.Host.Step();
            bool held = voice().onImgSpeak;
            keys.SetKey(key, false);
            w.Host.Step();
            w.Host.Step();
            return held;
        }

        // The tuple runs left to right, so G is tried and released before K. The same pair is
        // tried with K first once the key has been changed.
        Assert.Equal((true, false), (Talks(KeyCode.G), Talks(KeyCode.K)));
        Click(w, Scene.SettingsButton);
        Click(w, "BtnTalkKey");
        Tap(w, KeyCode.K);
        Assert.Equal("Hold K", w.Find("BtnTalkKey").Find("Label")!.GetComponent<Text>()!.Value);
        Click(w, "BtnSettingsClose");
        Assert.Equal((true, false), (Talks(KeyCode.K), Talks(KeyCode.G)));

        w.Revisit();
        Assert.Equal((true, false), (Talks(KeyCode.K), Talks(KeyCode.G)));
        Click(w, Scene.SettingsButton);
        Click(w, "BtnKeyHelp");
        // The help text is built from the chosen key, so it names K here.
        Assert.Equal("hold K or Talk", w.Ctrl.settingsPanel!.keyHelp!.txtKeys!.Value);
    }

    [Fact]
    public void The_guard_never_overrides_a_quality_level_chosen_in_the_settings()
    {
        using var w = new WorldRig(profile: true);
        w.Ctrl.keyHelp!.Hide();
        // Starting from 3 makes one click on Up give 4, the level that the guard must then leave
        // alone.
        w.Host.Loop.Application.QualityLevel = 3;
        Click(w, Scene.SettingsButton);
        Click(w, "BtnQualityUp");
        Click(w, "BtnSettingsClose");
        Assert.Equal(4, w.Host.Loop.Application.QualityLevel);

        // Ten one-second samples at 20 fps: the guard's mean is far under its threshold from the fifth on.
        FPS monitor = w.Host.Loop.FindComponent<FPS>()!;
        monitor.ResetFPS();
        for (int s = 0; s < 10; s++)
        {
            // nbFPS changes when a sample is complete, so the inner loop steps 1/20 s frames until
            // one more sample has been taken.
            int n = monitor.nbFPS;
            while (monitor.nbFPS == n) w.Host.Step(1f / 20f);
            Assert.Equal(4, w.Host.Loop.Application.QualityLevel);
        }
        // Shows that the guard had its reason to act, a mean under SlowMean, and still held back.
        Assert.True(monitor.moyFPS < FPS.SlowMean);
        Assert.False(monitor.acted);
        Assert.Equal("Quality 4", w.Ctrl.txtQuality!.Value);

        // The next visit starts at the chosen level, which the guard leaves alone again.
        w.Host.Loop.Application.QualityLevel = 2;
        w.Revisit();
        Assert.Equal(4, w.Host.Loop.Application.QualityLevel);
    }

    [Fact]
    public void Mouse_sensitivity_turns_the_orbit_and_the_volumes_reach_the_mixer_and_the_voices_at_once_and_on_the_next_visit()
    {
        using var w = new WorldRig(profile: true, driven: false);
        w.Ctrl.keyHelp!.Hide();
        Assert.True(w.Grounded());
        Input input = w.Host.Loop.Input;
        // Returns the angle in degrees between the camera's horizontal directions before and after
        // a right-button drag of 40 units. Height is left out, so only the orbit counts.
        float Orbit()
        {
            // A drag that starts off the buttons, in the middle of the screen.
            input.MousePosition = new Vector2(w.Host.Loop.Application.ScreenWidth / 2f, w.Host.Loop.Application.ScreenHeight / 2f);
            Vector3 before = w.Ctrl.offsetCam;
            input.SetMouseButton(1, true);
            w.Host.Step();
            input.SetMouseDelta(new Vector2(40f, 0f));
            w.Host.Step();
            // The delta is cleared before the last step, so that the drag is counted for one frame
            // only.
            input.SetMouseDelta(Vector2.Zero);
            input.SetMouseButton(1, false);
            w.Host.Step();
            Vector3 after = w.Ctrl.offsetCam;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN; the clamp prevents that.
            return MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(before.X, before.Z)), Vector2.Normalize(new Vector2(after.X, after.Z))), -1f, 1f))
                * MathUtil.Rad2Deg;
        }

        float normal = Orbit();
        Assert.True(normal > 1f, "the drag did not orbit: " + normal);
        Click(w, Scene.SettingsButton);
        for (int i = 0; i < 4; i++) Click(w, "BtnSensitivityUp");
        Click(w, "BtnMasterDown");
        Click(w, "BtnVoiceDown");
        Click(w, "BtnVoiceDown");
        Click(w, "BtnSettingsClose");
        // Four clicks bring the sensitivity to 2, so the same drag must turn twice the first
        // angle, compared to one decimal of a degree.
        Assert.Equal(2f * normal, Orbit(), 1);
        // One click down takes 0.1 off a volume: the master goes from 1 to 0.9, and the voice,
        // clicked twice, to 0.8.
        Assert.Equal(0.9f, w.Host.Loop.Audio.Volume, 0.001f);
        Assert.Equal(0.8f, w.Host.Loop.FindComponent<Player>()!._audio!.Volume, 0.001f);

        // The world applies them by itself, also when it opens without the menu.
        w.Host.Loop.Audio.Volume = 1f;
        input.MouseSensitivity = 1f;
        w.Revisit();
        Assert.Equal(0.9f, w.Host.Loop.Audio.Volume, 0.001f);
        Assert.Equal(2f, input.MouseSensitivity, 0.001f);
        Assert.Equal(0.8f, w.Host.Loop.FindComponent<Player>()!._audio!.Volume, 0.001f);
    }
}
