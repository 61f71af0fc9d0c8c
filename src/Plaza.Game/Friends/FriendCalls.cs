using System.Collections;
using System.Globalization;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.Web;
using Plaza.Game.Backend;
using Plaza.Game.Safety;
using Plaza.Game.State;
using Plaza.Protocol.Web;

namespace Plaza.Game.Friends;

/// <summary>
/// The friends calls (<see cref="WebPaths.Friends"/>). They run on the account client, so that a call outlives the
/// scene that made it; one that does not reach the backend is posted again a second later, a few times. Every reply
/// is the player's list, which goes into <see cref="FriendBook"/>; a refusal's line is shown in the Friends tab.
/// </summary>
public static class FriendCalls
{
    private const int Attempts = 5;
    private static readonly Wait retryDelay = new(1f);

    public static void Ask(int id)
    {
        if (id <= 0 || id == Z.myID) return;
        FriendBook.Asking(id);
        Call(FriendAction.Ask, id);
    }

    public static void Accept(int id) => Call(FriendAction.Accept, id);

    public static void Decline(int id) => Call(FriendAction.Decline, id);

    public static void Cancel(int id) => Call(FriendAction.Cancel, id);

    public static void Remove(int id) => Call(FriendAction.Remove, id);

    public static void List() => Call(FriendAction.List, 0);

    /// <summary>Who may join the player: <see cref="JoinRule.Friends"/> or <see cref="JoinRule.Nobody"/>.</summary>
    public static void SetJoin(string rule) => Call(FriendAction.SetJoin, 0, rule);

    private static void Call(string action, int id, string? rule = null)
    {
        if (action != FriendAction.List) Log.Write("Friends#" + action + " " + id.ToString(CultureInfo.InvariantCulture) + (rule is null ? "" : " " + rule));
        if (Internet.instance is { IsDestroyed: false } client) client.StartRoutine(Routine(action, id, rule));
        else Log.Write("Friends#No account client for the call");
    }

    private static IEnumerator Routine(string action, int id, string? rule)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Friends);
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            var form = new WebForm()
                .Add(FormFields.LocalId, Z.localid)
                .Add(FormFields.Version, Z.version)
                .Add(FormFields.Action, action)
                .Add(FormFields.Id2, id);
            if (rule is not null) form.Add(FormFields.Join, rule);
            using (WebRequest request = WebRequest.Post(url, form))
            {
                yield return request;
                if (request.Result == WebRequestResult.Success)
                {
                    if (FriendListReply.TryRead(request.Text, out FriendListReply list))
                    {
                        if (action != FriendAction.List) FriendBook.Say(null);
                        FriendBook.Take(list);
                    }
                    yield break;
                }
                if (request.ResponseCode is >= 400 and < 500)
                {
                    // The backend answered and refused: posting again would not help. Its line is plain text.
                    if (SuspendedReply.Is(request.ResponseCode, request.Text)) PlayerSafety.suspended = request.Text;
                    Log.Write("Friends#" + action + " refused: " + request.Text);
                    FriendBook.Refused(id, Refusal(request.Text));
                    yield break;
                }
                Log.Write("Friends#" + action + " " + (request.Error ?? "failed"));
            }
            yield return retryDelay;
        }
    }

    /// <summary>The backend's refusal as a sentence for the player.</summary>
    private static string Refusal(string text)
    {
        string plain = World.Ctrl.Plain(text.Length > 0 ? text : "refused", 90);
        return plain.Length > 0 ? char.ToUpperInvariant(plain[0]) + plain[1..] + "." : plain;
    }
}
