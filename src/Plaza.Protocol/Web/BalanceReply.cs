using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>The purse's reply to every credit and purchase: the balance after the call, then "*".</summary>
public static class BalanceReply
{
    public static string Write(int balance) => balance.ToString(CultureInfo.InvariantCulture) + "*";

    /// <summary>The balance (0 if it does not read); false, with no balance, without the final "*".</summary>
    public static bool TryRead(string reply, out int balance)
    {
        balance = 0;
        if (!reply.EndsWith('*')) return false;
        balance = int.TryParse(reply.AsSpan().TrimEnd('*'), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        return true;
    }
}
