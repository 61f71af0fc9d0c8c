using System.Globalization;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Protocol.Web;

namespace Plaza.Game.Safety;

/// <summary>
/// The player list of the world: the players on the roster, nearest first, by their name tags, each with mute, a
/// volume slider, block and report, and add friend; then the blocked players no longer in sight, to unblock. The report form asks
/// for a category, an optional text and whether to block too; once sent, the list's notice says how the report
/// fared. A blocked player keeps the name it had when blocked, across relaunches. The bots call the same handlers.
/// </summary>
public sealed class PlayerList : Component
{
    public const int Rows = 6;
    public const float GainStep = 0.25f;
    public const int GainSteps = 9;

    private const float RefreshSeconds = 0.25f;

    private readonly List<Entry> entries = [];
    private readonly Dictionary<int, string> names = [];
    private float nextRefresh;
    private int shownBlocks = -1;
    private int shownFriends = -1;
    private PlayerMvt? movement;
    private int reportId;
    private string reportCategory = ReportCategory.Harassment;
    private bool reportAlsoBlocks = true;
    private string reportedName = "";
    private float confirmUntil = float.NegativeInfinity;

    /// <summary>Seconds the notice says how the last report fared.</summary>
    public const float ConfirmSeconds = 6f;

    /// <summary>One listed player: on the roster (with its distance) or blocked and out of sight.</summary>
    public readonly record struct Entry(int Id, string Name, float Distance, bool OnRoster);

    // Set in the scene design.
    public Node? panel { get; set; }
    public Node? reportPanel { get; set; }
    public Text? txtTitle { get; set; }
    public Text? txtNotice { get; set; }
    public PlayerListRow[] rows { get; set; } = [];
    public Text? txtReportTitle { get; set; }
    public Button[] btnCategories { get; set; } = [];
    public InputField? inputReport { get; set; }
    public Text? txtAlsoBlock { get; set; }

    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>The players listed now, in the rows' order.</summary>
    public IReadOnlyList<Entry> Entries => entries;

    public override void Update()
    {
        if (!IsOpen) return;
        float now = Time.TimeSinceLevelLoad;
        if (now < nextRefresh && shownBlocks == PlayerSafety.blocks.Version && shownFriends == Friends.FriendBook.Version) return;
        nextRefresh = now + RefreshSeconds;
        Refresh();
    }

    /// <summary>The HUD button and Tab: opens or closes the list.</summary>
    public void BtnPlayers()
    {
        if (panel is null) return;
        bool open = !panel.ActiveSelf;
        panel.SetActive(open);
        reportPanel?.SetActive(false);
        if (open) Refresh();
    }

    /// <summary>Add friend: asks the player; a player who asked first is accepted. Friends and requests stay as they are.</summary>
    public void BtnFriend(int id)
    {
        switch (Friends.FriendBook.Of(id)?.State)
        {
            case FriendState.AsksMe: Friends.FriendCalls.Accept(id); break;
            case null: if (Friends.FriendBook.Label(id) == Friends.FriendBook.Add) Friends.FriendCalls.Ask(id); break;
        }
        Refresh();
    }

    public void BtnMute(int id)
    {
        PlayerSafety.voice.SetMuted(id, !PlayerSafety.voice.IsMuted(id), Z.storage);
        Refresh();
    }

    public void BtnGain(int id, float gain)
    {
        PlayerSafety.voice.SetGain(id, gain, Z.storage);
        Refresh();
    }

    public void BtnBlock(int id)
    {
        if (PlayerSafety.blocks.Contains(id))
        {
            SafetyCalls.Unblock(id);
            BlockedNames.Forget(Z.storage, id);
        }
        else
        {
            BlockedNames.Remember(Z.storage, id, NameOf(id));
            SafetyCalls.Block(id);
        }
        Refresh();
    }

    /// <summary>Opens the report form for a player.</summary>
    public void BtnReport(int id)
    {
        reportId = id;
        reportCategory = ReportCategory.Harassment;
        reportAlsoBlocks = true;
        if (inputReport is not null) inputReport.Text = "";
        if (txtReportTitle is not null)
        {
            // A name is the backend's text: drawn as it reads, never as markup.
            txtReportTitle.RichText = false;
            txtReportTitle.Value = "Report " + NameOf(id);
        }
        ShowReportChoices();
        reportPanel?.SetActive(true);
    }

    public void BtnReportCategory(string category)
    {
        if (ReportCategory.All.Contains(category)) reportCategory = category;
        ShowReportChoices();
    }

    public void BtnAlsoBlock()
    {
        reportAlsoBlocks = !reportAlsoBlocks;
        ShowReportChoices();
    }

    public void BtnSendReport()
    {
        Report(reportId, reportCategory, inputReport?.Text ?? "", reportAlsoBlocks);
        reportPanel?.SetActive(false);
        reportedName = NameOf(reportId);
        confirmUntil = Time.TimeSinceLevelLoad + ConfirmSeconds;
        Refresh();
    }

    /// <summary>What the notice says of the last report, by how its call went.</summary>
    public static string ReportNotice(string name, ReportOutcome outcome)
    {
        string who = World.Ctrl.Plain(name, World.Ctrl.ShownName);
        return outcome switch
        {
            ReportOutcome.Sent => "Report about " + who + " sent. Thank you.",
            ReportOutcome.Failed => "The report about " + who + " could not be sent.",
            _ => "Sending your report about " + who + "…",
        };
    }

    public void BtnCancelReport() => reportPanel?.SetActive(false);

    /// <summary>Files a report with the two avatars' last positions.</summary>
    public void Report(int id, string category, string text, bool alsoBlock)
    {
        if (id == 0) return;
        Vector3 mine = Mover()?.Node.Position ?? Vector3.Zero;
        Vector3 theirs = AvatarOf(id)?.Position ?? Vector3.Zero;
        string trimmed = text.Trim();
        if (alsoBlock && !PlayerSafety.blocks.Contains(id)) BlockedNames.Remember(Z.storage, id, NameOf(id));
        SafetyCalls.Report(id, category, trimmed.Length > 500 ? trimmed[..500] : trimmed, alsoBlock, mine, theirs);
        Refresh();
    }

    /// <summary>The roster player with this nickname whose avatar stands, or 0.</summary>
    public int IdOf(string nickname)
    {
        if (Mover() is not { } mvt) return 0;
        lock (mvt.listLock)
        {
            foreach (PlayerMvt.PlayerSrv p in mvt.listPlayer)
            {
                if (p.ready && p._otherPlayer is { } other && other.myName == nickname) return p.id;
            }
        }
        return 0;
    }

    /// <summary>Reads the roster and the block list into the rows.</summary>
    public void Refresh()
    {
        shownBlocks = PlayerSafety.blocks.Version;
        shownFriends = Friends.FriendBook.Version;
        Collect();
        bool compact = Loop.Application.ScreenWidth < Loop.Application.ScreenHeight;
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].compact = compact;
            rows[i].Show(i < entries.Count ? entries[i] : null);
        }
        if (txtTitle is not null)
        {
            txtTitle.Value = "Players (" + entries.Count(e => e.OnRoster).ToString(CultureInfo.InvariantCulture) + ")";
        }
        if (txtNotice is not null)
        {
            int more = Math.Max(0, entries.Count - rows.Length);
            // The backend's words on a suspension are shown as they read.
            txtNotice.RichText = false;
            txtNotice.Value = PlayerSafety.suspended
                ?? (Time.TimeSinceLevelLoad < confirmUntil ? ReportNotice(reportedName, SafetyCalls.reportOutcome)
                : entries.Count == 0 ? "Nobody else is here yet." : more > 0 ? "+" + more + " farther away" : "");
        }
    }

    private void Collect()
    {
        entries.Clear();
        if (Mover() is { } mvt)
        {
            Vector3 local = mvt.Node.Position;
            lock (mvt.listLock)
            {
                foreach (PlayerMvt.PlayerSrv p in mvt.listPlayer)
                {
                    if (!p.ready || p._otherPlayer is not { } other || p.id == Z.myID) continue;
                    names[p.id] = other.myName;
                    entries.Add(new Entry(p.id, other.myName, Vector3.Distance(other.Node.Position, local), true));
                }
            }
        }
        entries.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (int id in PlayerSafety.blocks.Ids)
        {
            if (!entries.Exists(e => e.Id == id)) entries.Add(new Entry(id, NameOf(id), float.PositiveInfinity, false));
        }
    }

    private string NameOf(int id) =>
        names.TryGetValue(id, out string? name) ? name
        : BlockedNames.Of(Z.storage, id) ?? "Player " + id.ToString(CultureInfo.InvariantCulture);

    private Node? AvatarOf(int id)
    {
        if (Mover() is not { } mvt) return null;
        lock (mvt.listLock) return mvt.listPlayer.Find(p => p.id == id)?._transform;
    }

    private PlayerMvt? Mover() => movement is { IsDestroyed: false } ? movement : movement = Loop.FindComponent<PlayerMvt>();

    private void ShowReportChoices()
    {
        for (int i = 0; i < btnCategories.Length && i < ReportCategory.All.Count; i++)
        {
            if (btnCategories[i].GetComponent<Image>() is { } image)
            {
                image.Color = ReportCategory.All[i] == reportCategory ? PlayerListRow.On : PlayerListRow.Off;
            }
        }
        if (txtAlsoBlock is not null) txtAlsoBlock.Value = reportAlsoBlocks ? "Also block: yes" : "Also block: no";
    }
}
