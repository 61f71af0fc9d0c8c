using System.Globalization;

namespace Plaza.WebService.Accounts;

/// <summary>The account as its owner's game loads it.</summary>
public sealed record OwnAccount(int Id, int Coins, int Skin, int Gender, int Hair, int HairColor, int Shirt, int Leg, int Shoe)
{
    /// <summary>Nine fields joined by ';': id, coins, skin, gender, hair, hair colour, shirt, leg, shoe; no end marker.</summary>
    public string ToReply() =>
        string.Create(CultureInfo.InvariantCulture, $"{Id};{Coins};{Skin};{Gender};{Hair};{HairColor};{Shirt};{Leg};{Shoe}");
}
