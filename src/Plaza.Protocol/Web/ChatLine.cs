namespace Plaza.Protocol.Web;

/// <summary>
/// A chat line as it travels: the name, ':' and the text. The game posts its lines so in
/// <see cref="FormFields.Message"/> and the backend answers a poll with the stored lines so (see
/// <see cref="ChatReply"/>); names never hold ':' and the filtered text neither.
/// </summary>
public static class ChatLine
{
    public const string Separator = ":";

    public static string Write(string name, string text) => name + Separator + text;

    /// <summary>
    /// The text of a posted message: after the poster's "nickname:", or after its first ':' when it names
    /// another, or the whole message when it holds no ':'.
    /// </summary>
    public static string TextOf(string message, string nickname)
    {
        if (message.StartsWith(nickname + Separator, StringComparison.Ordinal)) return message[(nickname.Length + 1)..];
        int colon = message.IndexOf(Separator, StringComparison.Ordinal);
        return colon >= 0 ? message[(colon + 1)..] : message;
    }

    /// <summary>
    /// The name and the text of a line of a poll's reply, the text up to a further ':' if one came; false for a
    /// piece without ':', which is shown as it stands.
    /// </summary>
    public static bool TryRead(string line, out string name, out string text)
    {
        string[] parts = line.Split(Separator);
        (name, text) = parts.Length < 2 ? (line, "") : (parts[0], parts[1]);
        return parts.Length >= 2;
    }
}
