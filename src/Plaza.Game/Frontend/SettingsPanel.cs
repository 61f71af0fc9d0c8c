using System.Globalization;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;
using Plaza.Game.State;

namespace Plaza.Game.Frontend;

/// <summary>
/// The settings screen: master and voice volume, the microphone with a live level meter, the talk key, the
/// graphics quality, the mouse sensitivity and the key help. Every change is applied and stored in the profile at
/// once. <see cref="Attach"/> puts it on any scene's interface; <see cref="BtnSettings"/> opens and closes it.
/// While it is open, an unseen field holds the keyboard, so that no key walks, talks or saves a screenshot behind
/// it (every such key waits for no field to have the keyboard).
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string NodeName = "Settings";

    private const int VolumeStep = 10, SensitivityStep = 25;
    /// <summary>Characters of a microphone's name that fit its row on one line.</summary>
    public const int ShownMicrophoneName = 14;

    public const string NoSoundSystem = "No microphone";

    /// <summary>Seconds a refused talk key's reason shows.</summary>
    private const float RefusalSeconds = 2.5f;

    /// <summary>Seconds of microphone sound the level meter looks back over.</summary>
    private const float MeterWindow = 0.1f;

    public Node? overlay;
    public Text? txtMaster, txtVoice, txtMicrophone, txtTalkKey, txtQuality, txtSensitivity;
    public Image? meter;
    public KeyHelp? keyHelp;

    /// <summary>The loaded settings while the screen is open.</summary>
    public PlayerSettings settings = new();

    /// <summary>Waiting for the key that will talk.</summary>
    public bool choosingTalkKey;

    /// <summary>The unseen field that holds the keyboard while the screen is open.</summary>
    public InputField? keySink;

    private int escapeTakenFrame = -1;
    private string refusal = "";
    private float refusalUntil;

    /// <summary>
    /// Whether Escape is the screen's this frame: while it waits for a talk key, and in the frame it stopped
    /// waiting on Escape. The scene then leaves the screen open.
    /// </summary>
    public bool KeepsEscape => choosingTalkKey || escapeTakenFrame == Time.FrameCount;

    private float meterWidth;
    private float[] window = [];

    /// <summary>Builds the screen, closed, on <paramref name="canvas"/>, with a key help overlay of its own.</summary>
    public static SettingsPanel Attach(Node canvas)
    {
        (Node holder, Node shade, Node box) = Widgets.Overlay(canvas, NodeName, new Vector2(0f, 30f), new Vector2(680f, 580f));
        Widgets.Text(box, "Title", Widgets.TopCentre, new Vector2(0f, -16f), new Vector2(600f, 60f), "Settings", 40f);

        var panel = new SettingsPanel { overlay = shade };
        Widgets.Button(box, "BtnSettingsClose", Widgets.TopRight, new Vector2(-14f, -14f), new Vector2(60f, 60f), "x", Widgets.Warn, panel.BtnSettings, 30f);
        panel.txtMaster = Row(box, 0, "Volume", "Master", () => panel.BtnMasterVolume(-VolumeStep), () => panel.BtnMasterVolume(VolumeStep));
        panel.txtVoice = Row(box, 1, "Voices", "Voice", () => panel.BtnVoiceVolume(-VolumeStep), () => panel.BtnVoiceVolume(VolumeStep));
        panel.txtMicrophone = Row(box, 2, "Microphone", "Microphone", () => panel.BtnMicrophone(false), () => panel.BtnMicrophone(true), "<", ">");
        // The live level of the chosen microphone, under its name.
        Node track = Widgets.Panel(box, "MeterTrack", Widgets.TopLeft, new Vector2(375f, RowY(2) - 46f), new Vector2(180f, 8f), new Color(1f, 1f, 1f, 0.15f));
        track.GetComponent<Image>()!.CornerRadius = 4f;
        panel.meterWidth = 180f;
        panel.meter = Widgets.Image(track, "Meter", Widgets.MiddleLeft, Vector2.Zero, new Vector2(0f, 8f), Widgets.Go, 4f);
        Label(box, 3, "Talk key", "TalkKey");
        Button talk = Widgets.Button(box, "BtnTalkKey", Widgets.TopLeft, new Vector2(300f, RowY(3)), new Vector2(330f, 56f), "", Widgets.Accent, panel.BtnTalkKey, 26f);
        panel.txtTalkKey = talk.Node.Find("Label")!.GetComponent<Text>();
        panel.txtQuality = Row(box, 4, "Graphics", "Quality", () => panel.BtnQuality(-1), () => panel.BtnQuality(1));
        panel.txtSensitivity = Row(box, 5, "Mouse", "Sensitivity", () => panel.BtnSensitivity(-SensitivityStep), () => panel.BtnSensitivity(SensitivityStep));
        Widgets.Button(box, "BtnKeyHelp", Widgets.BottomCentre, new Vector2(0f, 20f), new Vector2(260f, 60f), "Key help", Widgets.Go, panel.BtnKeyHelp, 28f);

        Node sink = Widgets.Rect(box, "KeySink", Widgets.TopLeft, Vector2.Zero, Vector2.Zero);
        panel.keySink = sink.AddComponent(new InputField { CharacterLimit = 1, TextColor = new Color(0f, 0f, 0f, 0f) });

        panel.keyHelp = KeyHelp.Attach(canvas, firstVisit: false);
        holder.AddComponent(panel);
        return panel;
    }

    private static float RowY(int index) => -92f - index * 64f;

    private static void Label(Node box, int index, string label, string name) =>
        Widgets.Text(box, "Label" + name, Widgets.TopLeft, new Vector2(30f, RowY(index)), new Vector2(260f, 56f), label, 28f, TextAnchor.MiddleLeft);

    /// <summary>One row: a label, then a step down, the value and a step up.</summary>
    private static Text Row(Node box, int index, string label, string name, Action minus, Action plus, string less = "−", string more = "+")
    {
        float y = RowY(index);
        Label(box, index, label, name);
        Text value = Widgets.Text(box, "Txt" + name, Widgets.TopLeft, new Vector2(370f, y), new Vector2(190f, 56f), "", 24f);
        Widgets.Button(box, "Btn" + name + "Down", Widgets.TopLeft, new Vector2(300f, y), new Vector2(64f, 56f), less, Widgets.Accent, minus, 32f);
        Widgets.Button(box, "Btn" + name + "Up", Widgets.TopLeft, new Vector2(566f, y), new Vector2(64f, 56f), more, Widgets.Accent, plus, 32f);
        return value;
    }

    public bool IsOpen => overlay is { ActiveSelf: true };

    /// <summary>Opens the screen with the profile's settings, or closes it.</summary>
    public void BtnSettings()
    {
        if (IsOpen)
        {
            overlay?.SetActive(false);
            choosingTalkKey = false;
            keySink?.Blur();
            return;
        }
        settings = PlayerSettings.Read();
        if (!settings.qualityChosen) settings.quality = Loop.Application.QualityLevel;
        overlay?.SetActive(true);
        // At once, not from the next update: a key that comes in the click's own frame is the screen's too.
        keySink?.Focus();
        Show();
    }

    public void BtnMasterVolume(int step) => Change(() => settings.masterVolume = Math.Clamp(settings.masterVolume + step, 0, 100));

    public void BtnVoiceVolume(int step) => Change(() => settings.voiceVolume = Math.Clamp(settings.voiceVolume + step, 0, 100));

    public void BtnQuality(int step) => Change(() =>
    {
        settings.quality = Math.Clamp(settings.quality + step, 0, Engine.Device.Application.QualityLevelCount - 1);
        settings.qualityChosen = true;
    });

    public void BtnSensitivity(int step) =>
        Change(() => settings.mouseSensitivity = Math.Clamp(settings.mouseSensitivity + step, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity));

    /// <summary>The next or the previous microphone the host lists; before the first comes the system's default ("").</summary>
    public void BtnMicrophone(bool next)
    {
        IReadOnlyList<string> names = Loop.Audio.MicrophoneDevices;
        int count = names.Count + 1;
        int at = 0;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == settings.microphone) at = i + 1;
        at = (at + (next ? 1 : count - 1)) % count;
        Change(() => settings.microphone = at == 0 ? "" : names[at - 1]);
    }

    /// <summary>The next key pressed (other than the ones that walk, jump, type or leave) becomes the talk key.</summary>
    public void BtnTalkKey()
    {
        choosingTalkKey = true;
        Show();
    }

    public void BtnKeyHelp() => keyHelp?.Show();

    public override void Update()
    {
        if (!IsOpen) return;
        if (keySink is not null)
        {
            // A click on a button of the screen takes the keyboard from the field: it is given back at once.
            if (Loop.UI.FocusedField is null) keySink.Focus();
            if (keySink.Text.Length > 0) keySink.Text = "";
        }
        if (choosingTalkKey) ListenForTalkKey();
        if (refusal.Length > 0 && Time.TimeSinceLevelLoad >= refusalUntil)
        {
            refusal = "";
            Show();
        }
        ShowLevel();
    }

    private void ListenForTalkKey()
    {
        Input input = Loop.Input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            choosingTalkKey = false;
            escapeTakenFrame = Time.FrameCount;
            Show();
            return;
        }
        foreach (KeyCode key in Enum.GetValues<KeyCode>())
        {
            if (!input.GetKeyDown(key)) continue;
            if (PlayerSettings.TalkKeyRefusal(key) is { } why)
            {
                // Still waiting: the player sees why and presses another.
                refusal = why;
                refusalUntil = Time.TimeSinceLevelLoad + RefusalSeconds;
                Show();
                return;
            }
            choosingTalkKey = false;
            refusal = "";
            Change(() => settings.talkKey = key);
            return;
        }
    }

    /// <summary>The loudest sample of the last tenth of a second the microphone wrote, as the meter's length.</summary>
    private void ShowLevel()
    {
        if (meter is null) return;
        float peak = 0f;
        if (Loop.Audio.Microphone is { } mic)
        {
            int n = Math.Min((int)(mic.Frequency * MeterWindow), mic.Clip.Samples);
            if (window.Length != n) window = new float[n];
            mic.Clip.GetData(window, ((mic.Position - n) % mic.Clip.Samples + mic.Clip.Samples) % mic.Clip.Samples);
            foreach (float v in window) peak = MathF.Max(peak, MathF.Abs(v));
        }
        RectTransform rt = meter.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(meterWidth * Math.Clamp(peak, 0f, 1f), rt.SizeDelta.Y);
    }

    private void Change(Action change)
    {
        change();
        settings.Save();
        settings.Apply(Loop);
        // Voices are played, and the talk key read, by the world's voice client, when there is one.
        if (Loop.FindComponent<Voice.Player>() is { _audio: { } voices }) voices.Volume = settings.VoiceGain;
        if (Loop.FindComponent<Voice.TalkControl>() is { } talk) talk.key = settings.talkKey;
        Show();
    }

    private void Show()
    {
        if (txtMaster is not null) txtMaster.Value = Percent(settings.masterVolume);
        if (txtVoice is not null) txtVoice.Value = Percent(settings.voiceVolume);
        if (txtMicrophone is not null)
        {
            // Without a sound system there is no microphone to choose, and the meter stays empty: the row says so.
            string name = Loop.Audio.Microphone is null && Loop.Audio.MicrophoneDevices.Count == 0 ? NoSoundSystem
                : settings.microphone.Length == 0 ? "Default" : settings.microphone;
            txtMicrophone.Wrap = false;
            txtMicrophone.Value = name.Length > ShownMicrophoneName ? name[..(ShownMicrophoneName - 1)] + "…" : name;
        }
        if (txtTalkKey is not null)
            txtTalkKey.Value = !choosingTalkKey ? "Hold " + settings.talkKey : refusal.Length > 0 ? refusal : "Press a key…";
        if (txtQuality is not null) txtQuality.Value = "Quality " + settings.quality.ToString(CultureInfo.InvariantCulture);
        if (txtSensitivity is not null) txtSensitivity.Value = Percent(settings.mouseSensitivity);
    }

    private static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + " %";
}
