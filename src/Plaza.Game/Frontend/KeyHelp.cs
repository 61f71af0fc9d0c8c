using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;
using Plaza.Game.State;

namespace Plaza.Game.Frontend;

/// <summary>
/// A short overlay of the world's controls. Attached to the world's interface with <c>firstVisit</c>, it opens by
/// itself the first time a profile enters the world (and never again, unless asked from the settings).
/// </summary>
public sealed class KeyHelp : Component
{
    public const string NodeName = "KeyHelp";

    /// <summary>Opens by itself on start when the profile has never seen it.</summary>
    public bool firstVisit;

    /// <summary>The keys of the talk row, which follow the player's talk key.</summary>
    public Text? txtKeys;

    /// <summary>The shade with the controls, shown while the help is open.</summary>
    public Node? overlay;

    public bool IsOpen => overlay is { ActiveSelf: true };

    /// <summary>Builds the overlay, hidden, on <paramref name="canvas"/> and returns its component.</summary>
    public static KeyHelp Attach(Node canvas, bool firstVisit)
    {
        (Node holder, Node shade, Node box) = Widgets.Overlay(canvas, NodeName, Vector2.Zero, new Vector2(700f, 650f));
        Widgets.Text(box, "Title", Widgets.TopCentre, new Vector2(0f, -18f), new Vector2(600f, 60f), "Controls", 40f);
        (string Keys, string Does)[] rows = Rows(new PlayerSettings());
        var keys = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -72f - i * 42f;
            keys[i] = Widgets.Text(box, "Keys" + i, Widgets.TopLeft, new Vector2(28f, y), new Vector2(250f, 48f), rows[i].Keys, 24f, TextAnchor.MiddleRight, outline: false);
            keys[i].Bold = true;
            keys[i].Color = new Color(1f, 0.85f, 0.3f);
            Widgets.Text(box, "Does" + i, Widgets.TopLeft, new Vector2(300f, y), new Vector2(380f, 48f), rows[i].Does, 24f, TextAnchor.MiddleLeft, outline: false);
        }
        var help = new KeyHelp { firstVisit = firstVisit, txtKeys = keys[TalkRow], overlay = shade };
        Widgets.Button(box, "BtnKeyHelpClose", Widgets.BottomCentre, new Vector2(0f, 22f), new Vector2(240f, 72f), "Got it", Widgets.Go, help.Hide, 30f);
        holder.AddComponent(help);
        return help;
    }

    private const int TalkRow = 3;

    /// <summary>The rows of the overlay, keys and what they do, with the player's own talk key.</summary>
    public static (string Keys, string Does)[] Rows(PlayerSettings settings) =>
    [
        ("W A S D, arrows", "walk (hold Shift to run)"),
        ("Space, N, Jump", "jump"),
        ("drag off the buttons", "turn the camera"),
        (TalkKeys(settings), "talk to the player you face"),
        ("wheel, + −", "zoom in and out"),
        ("PgUp, PgDn", "tilt the camera (or drag up, down)"),
        ("Chat, Enter", "write a line and send it"),
        ("Tab, Players", "list the players: mute, block, report"),
        ("emote buttons", "wave, dance, cheer…"),
        ("P", "save a screenshot"),
        ("Escape", "leave the chat, then the world"),
    ];

    private static string TalkKeys(PlayerSettings settings) => "hold " + settings.talkKey + " or Talk";

    public override void Start()
    {
        // Without a profile there is no first visit to remember.
        if (!firstVisit || Z.storage is null) return;
        PlayerSettings settings = PlayerSettings.Read();
        if (settings.keyHelpSeen) return;
        settings.keyHelpSeen = true;
        settings.Save();
        Show();
    }

    public void Show()
    {
        if (txtKeys is not null) txtKeys.Value = TalkKeys(PlayerSettings.Read());
        overlay?.SetActive(true);
    }

    public void Hide() => overlay?.SetActive(false);
}
