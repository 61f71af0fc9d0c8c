/*
 * Runs the showcase's per-frame work in one Update: keys first, then the optional repeating sound,
 * the frame-rate count, the status texts and the microphone bar. ShowcaseScene.Screen hands it the
 * widgets when it builds the canvas, and a widget left null is skipped. The quality level lives in
 * the application, so changes made by key or by button both reach the texts through the same
 * comparison.
 */
using System.Globalization;
using System.Numerics;
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.UI;
using Plaza.Game.Frontend;

namespace Plaza.Game.Scenes;

/// <summary>
/// The showcase's keys and read-outs: Space plays a sound, 1 to 6 pick the quality level, P saves a screenshot;
/// the status line shows quality, frame rate and density, and a bar shows the microphone's level.
/// </summary>
internal sealed class ShowcaseCtrl : Component
{
    public Text? status;
    public Text? qualityLabel;
    public RectTransform? micBar;
    /// <summary>
    /// Seconds between automatic sounds; zero or less turns them off.
    /// </summary>
    public float fxEvery;

    private MicrophoneClip? mic;
    private readonly float[] micWindow = new float[1102];
    private float fxTimer;
    private float fpsTime;
    private int fpsFrames;
    private int fps;
    /// <summary>
    /// No real level or rate is -1, so the first Update writes the texts.
    /// </summary>
    private int shownQuality = -1;
    private int shownFps = -1;

    /// <summary>
    /// May yield null, in which case the bar keeps its size.
    /// </summary>
    public override void Start() => mic = Loop.Audio.StartMicrophone();

    public override void Update()
    {
        // Keys are ignored while a field has the focus, so typing a space, a digit or a P in the
        // nickname triggers nothing.
        if (Input.GetKeyDown(KeyCode.Space) && Loop.UI.FocusedField is null) SoundCtrl.instance?.PlayFX(1);
        // Key 1 gives level 0 and key 6 gives level 5.
        for (int k = 0; k < 6; k++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + k) && Loop.UI.FocusedField is null) Loop.Application.QualityLevel = k;
        if (Input.GetKeyDown(KeyCode.P) && Loop.UI.FocusedField is null)
            Loop.Application.CaptureScreenshot(DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + ".png");

        if (fxEvery > 0f)
        {
            fxTimer += Time.DeltaTime;
            if (fxTimer >= fxEvery)
            {
                fxTimer = 0f;
                SoundCtrl.instance?.PlayFX(2);
            }
        }

        fpsFrames++;
        fpsTime += Time.UnscaledDeltaTime;
        // The rate is averaged over at least half a second: 30 frames in 0.5 s show as 60.
        // Unscaled time keeps it true when the game's time scale changes.
        if (fpsTime >= 0.5f)
        {
            fps = (int)(fpsFrames / fpsTime);
            fpsFrames = 0;
            fpsTime = 0f;
        }
        int q = Loop.Application.QualityLevel;
        // Texts change only when what they show changes, so a steady frame builds no strings.
        if (status is not null && (q != shownQuality || fps != shownFps))
        {
            status.Value = string.Create(CultureInfo.InvariantCulture,
                $"Quality <color=#FFD54A>{q}</color>   {fps} fps   {Loop.Application.Dpi:0} dpi   {Loop.Application.ScreenWidth}×{Loop.Application.ScreenHeight}");
            if (qualityLabel is not null) qualityLabel.Value = string.Create(CultureInfo.InvariantCulture, $"Quality {q}");
            shownQuality = q;
            shownFps = fps;
        }
        if (micBar is not null && mic is not null)
        {
            // Reads the window of samples that ends at the current recording position.
            mic.Clip.GetData(micWindow, mic.Position - micWindow.Length);
            float peak = 0f;
            foreach (float s in micWindow) peak = MathF.Max(peak, MathF.Abs(s));
            // A peak of 0.4 gives 0.6 × 200 = 120; from about 0.67 upwards the bar stays at its
            // full 200.
            micBar.SizeDelta = new Vector2(MathF.Min(1f, peak * 1.5f) * 200f, micBar.SizeDelta.Y);
        }
    }
}
