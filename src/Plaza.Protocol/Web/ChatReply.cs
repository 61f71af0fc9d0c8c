using System.Text;

namespace Plaza.Protocol.Web;

/// <summary>The chat poll's reply: the server's last lines, oldest first, each followed by '*'.</summary>
public static class ChatReply
{
    public static StringBuilder AppendLine(StringBuilder reply, string line) => reply.Append(line).Append('*');

    /// <summary>The lines of a reply: its pieces before the last '*'.</summary>
    public static string[] Lines(string reply)
    {
        string[] pieces = reply.Split('*');
        return pieces[..^1];
    }
}
