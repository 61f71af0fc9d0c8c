using Plaza.Protocol.Web;

namespace Plaza.WebService.Accounts;

/// <summary>The account as its owner's game loads it.</summary>
public sealed record OwnAccount(int Id, int Coins, int Skin, int Gender, int Hair, int HairColor, int Shirt, int Leg, int Shoe)
{
    public string ToReply() => new AccountReply(Id, Coins, Skin, Gender, Hair, HairColor, Shirt, Leg, Shoe).ToString();
}
