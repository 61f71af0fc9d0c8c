using System.Collections;
using System.Globalization;
using System.Numerics;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.Web;
using Plaza.Game.Backend;
using Plaza.Game.State;
using Plaza.Protocol.Web;

namespace Plaza.Game.Safety;

/// <summary>
/// The block and report calls. They run on the account client, so that a call outlives the scene that made it; a
/// call that does not reach the backend is posted again a second later, a few times.
/// </summary>
public static class SafetyCalls
{
    private const int Attempts = 10;
    private static readonly Wait retryDelay = new(1f);

    /// <summary>Hides the player at once and tells the backend.</summary>
    public static void Block(int id)
    {
        if (id <= 0 || id == Z.myID) return;
        PlayerSafety.blocks.Add(id);
        Log.Write("Safety#Block " + id.ToString(CultureInfo.InvariantCulture));
        Start(RoutineBlock(BlockAction.Block, id));
    }

    /// <summary>Shows the player again at once and tells the backend; the relays follow within a few seconds.</summary>
    public static void Unblock(int id)
    {
        PlayerSafety.blocks.Remove(id);
        Log.Write("Safety#Unblock " + id.ToString(CultureInfo.InvariantCulture));
        Start(RoutineBlock(BlockAction.Unblock, id));
    }

    /// <summary>How the last report's call went.</summary>
    public static ReportOutcome reportOutcome { get; private set; }

    /// <summary>Reads the block list that the backend keeps across launches.</summary>
    public static void LoadList() => Start(RoutineBlock(BlockAction.List, 0));

    /// <summary>Files a report with both players' last positions; blocks too unless <paramref name="alsoBlock"/> is false.</summary>
    public static void Report(int id, string category, string text, bool alsoBlock, Vector3 mine, Vector3 theirs)
    {
        if (id <= 0 || id == Z.myID || !ReportCategory.All.Contains(category)) return;
        reportOutcome = ReportOutcome.Sending;
        if (alsoBlock) PlayerSafety.blocks.Add(id);
        Log.Write("Safety#Report " + id.ToString(CultureInfo.InvariantCulture) + " " + category);
        Start(RoutineReport(id, category, text, alsoBlock, mine, theirs));
    }

    private static void Start(IEnumerator routine)
    {
        if (Internet.instance is { IsDestroyed: false } client) client.StartRoutine(routine);
        else Log.Write("Safety#No account client for the call");
    }

    private static IEnumerator RoutineBlock(string action, int id)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Block);
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            var form = new WebForm()
                .Add(FormFields.LocalId, Z.localid)
                .Add(FormFields.Version, Z.version)
                .Add(FormFields.Id2, id)
                .Add(FormFields.Action, action);
            using (WebRequest request = WebRequest.Post(url, form))
            {
                yield return request;
                if (request.Result == WebRequestResult.Success)
                {
                    if (BlockListReply.TryRead(request.Text, out List<int> listed)) Listed(listed, action);
                    yield break;
                }
                if (Refused(request, "Block"))
                {
                    // The backend did not take the change (a full list, an unknown player): show what it holds.
                    if (action == BlockAction.Block) PlayerSafety.blocks.Remove(id);
                    yield break;
                }
            }
            yield return retryDelay;
        }
    }

    private static void Listed(List<int> listed, string action)
    {
        PlayerSafety.blocks.Replace(listed);
        if (action == BlockAction.List) Log.Write("Safety#Blocked " + listed.Count.ToString(CultureInfo.InvariantCulture));
    }

    private static IEnumerator RoutineReport(int id, string category, string text, bool alsoBlock, Vector3 mine, Vector3 theirs)
    {
        string url = WebTick.Url(Z.backendOrigin, WebPaths.Report);
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            var form = new WebForm()
                .Add(FormFields.LocalId, Z.localid)
                .Add(FormFields.Version, Z.version)
                .Add(FormFields.Id2, id)
                .Add(FormFields.Category, category)
                .Add(FormFields.Server, Z.DNS)
                .Add(FormFields.Text, text)
                .Add(FormFields.Block, ReportBlock.Write(alsoBlock))
                .Add(FormFields.MyPos, ReportPosition.Write(mine))
                .Add(FormFields.TheirPos, ReportPosition.Write(theirs));
            using (WebRequest request = WebRequest.Post(url, form))
            {
                yield return request;
                if (request.Result == WebRequestResult.Success)
                {
                    if (ReportReply.TryRead(request.Text, out ReportReply filed))
                    {
                        Log.Write("Safety#Reported " + filed.Id.ToString(CultureInfo.InvariantCulture) + (filed.Joined ? " joined" : ""));
                    }
                    if (alsoBlock) LoadList();
                    reportOutcome = ReportOutcome.Sent;
                    yield break;
                }
                if (Refused(request, "Report"))
                {
                    if (alsoBlock) LoadList();
                    reportOutcome = ReportOutcome.Failed;
                    yield break;
                }
            }
            yield return retryDelay;
        }
        reportOutcome = ReportOutcome.Failed;
    }

    /// <summary>
    /// True when the backend answered and refused (posting again would not help); a suspension is kept for the
    /// game to show.
    /// </summary>
    private static bool Refused(WebRequest request, string what)
    {
        if (SuspendedReply.Is(request.ResponseCode, request.Text))
        {
            PlayerSafety.suspended = request.Text;
            Log.Write("Safety#" + request.Text);
            return true;
        }
        Log.Write("Safety#" + what + " " + (request.Error ?? "failed") + (request.Text.Length > 0 ? ": " + request.Text : ""));
        return request.ResponseCode is >= 400 and < 500;
    }
}
