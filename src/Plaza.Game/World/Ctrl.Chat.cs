using System.Collections;
using System.Text;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Engine.Web;
using Plaza.Game.State;
using Plaza.Protocol.Chat;
using Plaza.Protocol.Web;

namespace Plaza.Game.World;

public sealed partial class Ctrl
{
    /// <summary>
    /// Most characters of a name and of a line that the display shows: the whole of the longest line the backend
    /// keeps (120), which wraps onto the rows it needs.
    /// </summary>
    public const int ShownName = 16, ShownLine = 120;

    /// <summary>The chat field's hint while it has the keyboard, and while it is shown without it.</summary>
    public const string SayPlaceholder = "Say something…", ClickPlaceholder = "Click here to chat";

    public InputField? inputChat;
    public string message = "";
    public Wait waitChat = new(1f);
    public Text[] txtChat = [];

    /// <summary>The visit's chat history over <see cref="txtChat"/>; without it a reply fills the lines directly.</summary>
    public ChatHistory? history;
    public string chat = "";
    public string oldChat = "";

    /// <summary>Filters the field's line into <see cref="message"/>, to go with the next poll, and empties the field.</summary>
    public void Chat()
    {
        if (inputChat is null) return;
        message = Clean(inputChat.Text);
        inputChat.Text = "";
    }

    /// <summary>Lower case, the rude words out as whole words, then only letters, digits, space and '?'.</summary>
    internal static string Clean(string text) => ProfanityFilter.Clean(text);

    /// <summary>Shows the chat field if hidden, hides it if shown; a shown field takes the keyboard.</summary>
    public void BtnChat()
    {
        if (inputChat is null) return;
        Engine.Core.Node field = inputChat.Node;
        field.SetActive(!field.ActiveSelf);
        if (field.ActiveSelf) inputChat.Focus();
    }

    /// <summary>
    /// A shown field that lost the keyboard (a click on the world) says so, since keys then move the avatar again.
    /// </summary>
    private void ShowChatHint()
    {
        if (inputChat is not { } field || !field.Node.ActiveSelf) return;
        field.Placeholder = field.Focused ? SayPlaceholder : ClickPlaceholder;
    }

    /// <summary>Hides the chat field and takes the keyboard from it; false when it was not shown.</summary>
    private bool CloseChat()
    {
        if (inputChat is null || !inputChat.Node.ActiveSelf) return false;
        inputChat.Blur();
        inputChat.Node.SetActive(false);
        return true;
    }

    private IEnumerator RoutineChat()
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Chat);
        while (true)
        {
            var form = new WebForm();
            form.Add(FormFields.Nickname, Z.nickname);
            form.Add(FormFields.MyId, Z.myID);
            // The line stays in message until a post carrying it succeeds, so a failed post sends it again.
            string sent = message;
            if (sent.Length > 0) form.Add(FormFields.Message, ChatLine.Write(Z.nickname, sent));
            form.Add(FormFields.Server, Z.DNS);
            form.Add(FormFields.LocalId, Z.localid);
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
                        if (history is null) Display(chat, txtChat);
                        else history.Show(chat);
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
        string[] pieces = ChatReply.Lines(reply);
        for (int j = 0; j < pieces.Length && j <= 4 && j < lines.Length; j++) lines[j].Value = Format(pieces[j]);
    }

    /// <summary>One piece of a reply as a line shows it: a yellow name, " : " and the line, or the plain piece without ":".</summary>
    internal static string Format(string piece)
    {
        return ChatLine.TryRead(piece, out string name, out string text)
            ? "<color=yellow>" + Plain(name, ShownName) + "</color> : " + Plain(text, ShownLine)
            : Plain(piece, ShownLine);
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
