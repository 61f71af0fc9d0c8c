using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>
/// The own account as its game loads it: nine numbers joined by ';' (id, coins, skin, gender, hair, hair colour,
/// shirt, leg, shoe), with no end marker.
/// </summary>
public readonly record struct AccountReply(long Id, int Coins, int Skin, int Gender, int Hair, int HairColor, int Shirt, int Leg, int Shoe)
{
    public const int FieldCount = 9;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Id};{Coins};{Skin};{Gender};{Hair};{HairColor};{Shirt};{Leg};{Shoe}");

    /// <summary>True when the reply holds the nine fields the game reads.</summary>
    public static bool IsUsable(string reply) => reply.AsSpan().Count(';') >= FieldCount - 1;

    /// <summary>Reads the fields by position (one that does not read is 0); false when there are fewer than nine.</summary>
    public static bool TryRead(string reply, out AccountReply account)
    {
        account = default;
        if (!IsUsable(reply)) return false;
        string[] f = reply.Split(';');
        account = new AccountReply(ReplyFields.Long(f, 0), ReplyFields.Int(f, 1), ReplyFields.Int(f, 2), ReplyFields.Int(f, 3),
            ReplyFields.Int(f, 4), ReplyFields.Int(f, 5), ReplyFields.Int(f, 6), ReplyFields.Int(f, 7), ReplyFields.Int(f, 8));
        return true;
    }
}
