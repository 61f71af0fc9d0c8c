using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>
/// What other players see of an account: nickname;id;gender;skin;hat;hair;colour;shirt;leg;shoe;* — the game does
/// not read the id, and the ';' before the '*' keeps the shoe field a plain number.
/// </summary>
public readonly record struct ProfileReply(string Nickname, long Id, int Gender, int Skin, int Hat, int Hair, int HairColor, int Shirt, int Leg, int Shoe)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Nickname};{Id};{Gender};{Skin};{Hat};{Hair};{HairColor};{Shirt};{Leg};{Shoe};*");

    /// <summary>
    /// Reads a profile by position (a missing or unreadable number is 0); false when the reply does not end with
    /// "*", as when the account is not known yet.
    /// </summary>
    public static bool TryRead(string reply, out ProfileReply profile)
    {
        profile = default;
        if (!reply.EndsWith('*')) return false;
        string[] f = reply.Split(';');
        profile = new ProfileReply(f[0], ReplyFields.Long(f, 1), ReplyFields.Int(f, 2), ReplyFields.Int(f, 3), ReplyFields.Int(f, 4),
            ReplyFields.Int(f, 5), ReplyFields.Int(f, 6), ReplyFields.Int(f, 7), ReplyFields.Int(f, 8), ReplyFields.Int(f, 9));
        return true;
    }
}
