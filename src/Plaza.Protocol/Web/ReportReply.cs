using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>The report call's reply: the report's id, ';', 1 when it joined an earlier report of the same player else 0, ';', "*".</summary>
public readonly record struct ReportReply(long Id, bool Joined)
{
    public override string ToString() => Id.ToString(CultureInfo.InvariantCulture) + ";" + (Joined ? "1" : "0") + ";*";

    public static bool TryRead(string reply, out ReportReply read)
    {
        read = default;
        if (!reply.EndsWith('*')) return false;
        string[] fields = reply.Split(';');
        read = new ReportReply(ReplyFields.Long(fields, 0), ReplyFields.Int(fields, 1) == 1);
        return true;
    }
}
