using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Engine.Web;
using Plaza.Game.Net;
using Plaza.Game.State;

namespace Plaza.Game.World;

public sealed partial class Ctrl
{
    public const string ChatPath = "/tarnel/chat.php?tick=";

    /// <summary>Most characters of a name and of a line that the display shows.</summary>
    public const int ShownName = 16, ShownLine = 64;

    /// <summary>The words chat drops; the menu refuses names with them too.</summary>
    internal static readonly string[] rudeWords = ["dick", "idiot", "fuck", "wtf", "fck", "bitch", "ass", "shit"];

    public InputField? inputChat;
    public string message = "";
    public Wait waitChat = new(1f);
    public Text[] txtChat = [];
    public string chat = "";
    public string oldChat = "";

    [GeneratedRegex("[^0-9a-zA-Z ?]+")]
    private static partial Regex UnsafeCharacters();

    /// <summary>Filters the field's line into <see cref="message"/>, to go with the next poll, and empties the field.</summary>
    public void Chat()
    {
        if (inputChat is null) return;
        message = Clean(inputChat.Text);
        inputChat.Text = "";
    }

    /// <summary>Lower case, the rude words out once each in list order, then only letters, digits, space and '?'.</summary>
    internal static string Clean(string text) => UnsafeCharacters().Replace(Profanity(text), "");

    private static string Profanity(string text)
    {
        string lower = text.ToLowerInvariant();
        foreach (string word in rudeWords) lower = lower.Replace(word, "", StringComparison.Ordinal);
        return lower;
    }

    /// <summary>Shows the chat field if hidden, hides it if shown; a shown field takes the keyboard.</summary>
    public void BtnChat()
    {
        if (inputChat is null) return;
        Engine.Core.Node field = inputChat.Node;
        field.SetActive(!field.ActiveSelf);
        if (field.ActiveSelf) inputChat.Focus();
    }

    private IEnumerator RoutineChat()
    {
        string url = Z.backendOrigin + ChatPath + WebTick.New();
        while (true)
        {
            var form = new WebForm();
            form.Add("nickname", Z.nickname);
            form.Add("myid", Z.myID);
            // The line stays in message until a post carrying it succeeds, so a failed post sends it again.
            string sent = message;
            if (sent.Length > 0) form.Add("message", Z.nickname + ":" + sent);
            form.Add("server", Z.DNS);
            form.Add("localid", Z.localid);
            using (WebRequest request = WebRequest.Post(url, form))
            {
                yield return request;
                if (request.Result != WebRequestResult.Success)
                {
                    Log.Write(request.Error ?? "chat: no reply");
                }
                else
                {
                    if (sent.Length > 0 && ReferenceEquals(message, sent)) message = "";
                    chat = request.Text;
                    if (chat != oldChat)
                    {
                        oldChat = chat;
                        Display(chat, txtChat);
                    }
                }
            }
            yield return waitChat;
        }
    }

    /// <summary>
    /// Shows the pieces of a reply before its last "*", at most one per line: a yellow name, " : " and the line,
    /// or the plain piece when it has no ":". Lines beyond the reply's pieces keep their text.
    /// </summary>
    internal static void Display(string reply, Text[] lines)
    {
        string[] pieces = reply.Split('*');
        for (int j = 0; j < pieces.Length - 1 && j <= 4 && j < lines.Length; j++)
        {
            string[] parts = pieces[j].Split(':');
            lines[j].Value = parts.Length < 2
                ? Plain(parts[0], ShownLine)
                : "<color=yellow>" + Plain(parts[0], ShownName) + "</color> : " + Plain(parts[1], ShownLine);
        }
    }

    /// <summary>
    /// Outside text as it reads, never as markup: every '<' becomes '‹' (so no tag can open or close), and the
    /// text is cut to <paramref name="max"/> characters with an ellipsis.
    /// </summary>
    internal static string Plain(string text, int max)
    {
        bool cut = text.Length > max;
        ReadOnlySpan<char> kept = cut ? text.AsSpan(0, max - 1) : text;
        var sb = new StringBuilder(kept.Length + 1);
        foreach (char c in kept) sb.Append(c == '<' ? '‹' : char.IsControl(c) ? ' ' : c);
        if (cut) sb.Append('…');
        return sb.ToString();
    }
}
