using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.UI;
using Plaza.Game.State;

namespace Plaza.Game.Voice;

/// <summary>
/// Holds the talk control: the interface's "BtnSpeak" button while a mouse or finger presses it (a pointer that
/// slides off the button lets go), or the <see cref="key"/> key while no text field has the keyboard. Each change
/// calls <see cref="Player.BtnSpeak"/> once.
/// </summary>
public sealed class TalkControl : Component
{
    /// <summary>Push-to-talk on the keyboard until the player picks another key; no other control of the world uses it.</summary>
    public const KeyCode Key = KeyCode.G;

    /// <summary>The key held to talk: the profile's choice, G by default.</summary>
    public KeyCode key = PlayerSettings.Read().talkKey;

    public const string ButtonName = "BtnSpeak";

    private bool held;

    /// <summary>The voice client; the one on this node when the design sets none.</summary>
    public Player? player;

    /// <summary>The talk button; found by <see cref="ButtonName"/> when the design sets none.</summary>
    public Button? button;

    public override void Start()
    {
        player ??= GetComponent<Player>();
        button ??= Loop.Find(ButtonName)?.GetComponent<Button>();
    }

    public override void Update()
    {
        bool now = button is { IsPressed: true, IsActiveAndEnabled: true } || (Input.GetKey(key) && Loop.UI.FocusedField is null);
        if (now == held) return;
        held = now;
        player?.BtnSpeak(now);
    }
}
