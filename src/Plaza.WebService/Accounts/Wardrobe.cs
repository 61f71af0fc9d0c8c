using Microsoft.Extensions.Configuration;
using Plaza.Protocol.Purse;

namespace Plaza.WebService.Accounts;

/// <summary>
/// The ranges of what an avatar can wear, each numbered from 0: by default what the game's wardrobe offers, six
/// skins, seven hair styles in six colours, eight shirts, six legs and four pairs of shoes. A game update that
/// ships more items raises them in "Service:Wardrobe:Skins", "…:Hairs", "…:HairColors", "…:Shirts", "…:Legs",
/// "…:Shoes". Genders are 1 and 2.
/// </summary>
public sealed record Wardrobe
{
    public const int Male = 1;
    public const int Female = 2;

    public int Skins { get; init; } = 6;
    public int Hairs { get; init; } = 7;
    public int HairColors { get; init; } = 6;
    public int Shirts { get; init; } = 8;
    public int Legs { get; init; } = 6;
    public int Shoes { get; init; } = 4;

    public static Wardrobe From(IConfigurationSection section)
    {
        var defaults = new Wardrobe();
        return new Wardrobe
        {
            Skins = Count(section, nameof(Skins), defaults.Skins),
            Hairs = Count(section, nameof(Hairs), defaults.Hairs),
            HairColors = Count(section, nameof(HairColors), defaults.HairColors),
            Shirts = Count(section, nameof(Shirts), defaults.Shirts),
            Legs = Count(section, nameof(Legs), defaults.Legs),
            Shoes = Count(section, nameof(Shoes), defaults.Shoes),
        };
    }

    /// <summary>Whether a purchase of this kind, item and colour names something the wardrobe has.</summary>
    public bool Has(string kind, int item, int color) => kind switch
    {
        Prices.Hair => In(item, Hairs) && In(color, HairColors),
        Prices.Shirt => In(item, Shirts),
        Prices.Leg => In(item, Legs),
        Prices.Shoe => In(item, Shoes),
        Prices.Skin => In(item, Skins),
        _ => false,
    };

    /// <summary>
    /// The profile with every value within its range, so that no client is told to build a body that does not
    /// exist (an account that has not chosen its gender yet shows as male).
    /// </summary>
    public Profile Within(Profile p) => p with
    {
        Gender = p.Gender is Male or Female ? p.Gender : Male,
        Skin = Keep(p.Skin, Skins),
        Hair = Keep(p.Hair, Hairs),
        HairColor = Keep(p.HairColor, HairColors),
        Shirt = Keep(p.Shirt, Shirts),
        Leg = Keep(p.Leg, Legs),
        Shoe = Keep(p.Shoe, Shoes),
    };

    private static bool In(int value, int count) => value >= 0 && value < count;

    private static int Keep(int value, int count) => In(value, count) ? value : 0;

    private static int Count(IConfigurationSection section, string key, int fallback)
    {
        int value = section.GetValue(key, fallback);
        return value >= 1 ? value : throw new InvalidOperationException($"Service:Wardrobe:{key} must be at least 1.");
    }
}
