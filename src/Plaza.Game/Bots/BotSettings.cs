using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;

namespace Plaza.Game.Bots;

/// <summary>
/// What a bot does, from the "Bot:*" settings: "Gender" (1 male, 2 female) presses that gender button,
/// "Region" (1..7) presses play with that region, "Walk" ("x,y") holds the stick, "Face" (true) steers the stick
/// toward the nearest other player until the avatar faces them, "Talk" (true) holds the talk control, "Say" (a text)
/// types a chat line and sends it 2 s into the world, "Emote" (a number) presses that emote button once, "Buy"
/// (0 hair, 1 shirt, 2 leg, 3 shoe, 4 skin) buys the next item of that wardrobe category in the menu before play,
/// "Coin" (true) walks up the walkway to the first coin and takes it, "Expression" (1..6) presses that face button
/// once, "FaceName" (a nickname) steers toward that player as "Face" does toward the nearest.
/// </summary>
public sealed record BotSettings(int Gender, int Region, Vector2? Walk, bool Face, bool Talk, string? Say, int? Emote, int? Buy, bool Coin,
    int? Expression = null, string? FaceName = null)
{
    public bool Any => Gender != 0 || Region != 0 || Walk is not null || Face || Talk || Say is not null || Emote is not null || Buy is not null || Coin
        || Expression is not null || FaceName is not null;

    public static BotSettings From(IConfiguration config)
    {
        IConfigurationSection bot = config.GetSection("Bot");
        return new BotSettings(
            Number(bot, "Gender", 1, 2) ?? 0,
            Number(bot, "Region", 1, 7) ?? 0,
            Vector(bot["Walk"]),
            bot.GetBool("Face", false),
            bot.GetBool("Talk", false),
            bot["Say"] is { Length: > 0 } say ? say : null,
            Number(bot, "Emote", 0, int.MaxValue),
            Number(bot, "Buy", 0, 4),
            bot.GetBool("Coin", false),
            Number(bot, "Expression", 1, 6),
            bot["FaceName"] is { Length: > 0 } faceName ? faceName : null);
    }

    private static int? Number(IConfigurationSection bot, string key, int min, int max)
    {
        string? text = bot[key];
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new FormatException($"Bot:{key} must be a whole number from {min} to {max}, not '{text}'.");
        return n;
    }

    private static Vector2? Vector(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string[] parts = text.Split(',');
        if (parts.Length == 2 &&
            float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            return new Vector2(x, y);
        throw new FormatException($"Bot:Walk must be two numbers 'x,y', not '{text}'.");
    }
}
