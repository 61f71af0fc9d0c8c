using Plaza.Engine.Core;
using Plaza.Game.Assets.Avatar;

namespace Plaza.Game.Assets;

/// <summary>Registers every object template the game loads by name.</summary>
public static class GameAssets
{
    public static readonly int[] Genders = [TemplateNames.Male, TemplateNames.Female];

    /// <summary>Registers the body templates of every gender and skin, the remote and local avatars, the name tag and the coin.</summary>
    public static AssetCache Register(ObjectTemplates templates)
    {
        var cache = new AssetCache();
        foreach (int gender in Genders)
            for (int skin = 0; skin < SkinTones.Count; skin++)
            {
                int g = gender, s = skin;
                templates.Register(TemplateNames.Body(g, s), () => BodyBuilder.Build(cache, g, s));
            }
        ObjectTemplate nameTag = templates.Register(TemplateNames.NameTag, NameTagTemplate.Build);
        templates.Register(TemplateNames.RemotePlayer, () => RemoteAvatarTemplate.Build(nameTag));
        templates.Register(TemplateNames.LocalPlayer, () => LocalAvatarTemplate.Build(cache));
        templates.Register(TemplateNames.Coin, () => CoinTemplate.Build(cache));
        return cache;
    }

    /// <summary>Every template name registered by <see cref="Register"/>.</summary>
    public static IEnumerable<string> Names()
    {
        foreach (int gender in Genders)
            for (int skin = 0; skin < SkinTones.Count; skin++)
                yield return TemplateNames.Body(gender, skin);
        yield return TemplateNames.RemotePlayer;
        yield return TemplateNames.LocalPlayer;
        yield return TemplateNames.NameTag;
        yield return TemplateNames.Coin;
    }
}
