using Microsoft.Extensions.Configuration;

namespace Plaza.Game.Scenes;

/// <summary>
/// Who talks to whom in the voice booth (settings under "Voice:"): this player's id, the id of the player it faces,
/// and whether the talk control is held from the start.
/// </summary>
public sealed record VoiceOptions(long MyId, long FrontId, bool Talk)
{
    public static VoiceOptions From(IConfiguration config) => new(
        Id(config["Voice:MyId"]),
        Id(config["Voice:FrontId"]),
        bool.TryParse(config["Voice:Talk"], out bool talk) && talk);

    private static long Id(string? text) =>
        long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long id) ? id : 0;
}
