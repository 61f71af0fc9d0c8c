using System.Globalization;

namespace Plaza.WebService.Accounts;

/// <summary>What other players see of an account: never its e-mail or device id.</summary>
public sealed record Profile(int Id, string Nickname, int Gender, int Skin, int Hair, int HairColor, int Shirt, int Leg, int Shoe)
{
    /// <summary>
    /// nickname;id;gender;skin;hat;hair;colour;shirt;leg;shoe;* — field 1 is not read by the game, the hat is
    /// always 0, and the ';' before the '*' keeps the shoe field a plain number.
    /// </summary>
    public string ToReply() =>
        string.Create(CultureInfo.InvariantCulture, $"{Nickname};{Id};{Gender};{Skin};0;{Hair};{HairColor};{Shirt};{Leg};{Shoe};*");
}
