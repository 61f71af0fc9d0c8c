using Plaza.Engine.Core;
using Plaza.Game.Voice;

namespace Plaza.Game.Scenes;

/// <summary>Holds the booth's talk control by itself during the window its options give, as a hand on the button would.</summary>
public sealed class VoiceBooth : Component
{
    private bool held;

    public VoiceOptions options { get; set; } = new(0, 0, false);

    public Player? player;

    public override void Update()
    {
        float t = Time.TimeSinceLevelLoad;
        bool hold = options.Talk && t >= options.TalkAfter && t - options.TalkAfter < options.TalkFor;
        if (hold == held || player is null) return;
        held = hold;
        player.BtnSpeak(hold);
    }
}
