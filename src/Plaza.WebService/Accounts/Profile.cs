using Plaza.Protocol.Web;

namespace Plaza.WebService.Accounts;

/// <summary>What other players see of an account: never its e-mail or device id.</summary>
public sealed record Profile(int Id, string Nickname, int Gender, int Skin, int Hair, int HairColor, int Shirt, int Leg, int Shoe)
{
    /// <summary>The profile reply; the hat is always 0.</summary>
    public string ToReply() => new ProfileReply(Nickname, Id, Gender, Skin, 0, Hair, HairColor, Shirt, Leg, Shoe).ToString();
}
