using System.Globalization;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;

namespace Plaza.Game.Scenes;

/// <summary>
/// Who talks to whom in the voice booth (settings under "Voice:"): this player's id, the id of the player it faces,
/// and whether the talk control is held by itself ("Voice:Talk"), from "Voice:TalkAfter" seconds after the start
/// for "Voice:TalkFor" seconds (default: from the start, for good); and whether it speaks the compact format where
/// the relay and the listener do ("Voice:Compact", default true).
/// </summary>
public sealed record VoiceOptions(long MyId, long FrontId, bool Talk, float TalkAfter = 0f, float TalkFor = float.PositiveInfinity)
{
    public bool Compact { get; init; } = true;

    public static VoiceOptions From(IConfiguration config) => new(
        config.GetLong("Voice:MyId", 0),
        config.GetLong("Voice:FrontId", 0),
        config.GetBool("Voice:Talk", false),
        Seconds(config["Voice:TalkAfter"], 0f),
        Seconds(config["Voice:TalkFor"], float.PositiveInfinity)) { Compact = config.GetBool("Voice:Compact", true) };

    private static float Seconds(string? text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= 0f ? s : fallback;
}
