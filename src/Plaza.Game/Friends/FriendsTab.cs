using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Safety;
using Plaza.Protocol.Web;

namespace Plaza.Game.Friends;

/// <summary>
/// The Friends tab of the player list: requests to accept or decline, friends online first with their city, and Join,
/// which takes the player to that city on the friend's instance through the menu's loading view; then the player's
/// own requests. Its foot sets who may join the player and whether notices show. The bots call the same handlers.
/// </summary>
public sealed class FriendsTab : Component
{
    public const int Rows = 6;

    public static readonly Color OnlineColor = new(0.5f, 0.95f, 0.6f);
    public static readonly Color QuietColor = new(0.75f, 0.78f, 0.86f);

    private int shown = -1;
    private float nextClock;

    // Set in the scene design.
    public Node? panel { get; set; }
    public FriendRow[] rows { get; set; } = [];
    public Text? txtLine { get; set; }
    public Text? txtJoinRule { get; set; }
    public Text? txtNotices { get; set; }

    /// <summary>The players tab's button, which counts the requests waiting.</summary>
    public Text? txtTabButton { get; set; }

    public bool IsOpen => panel is { ActiveSelf: true } && panel.Parent is { ActiveSelf: true };

    public override void Update()
    {
        if (txtTabButton is not null && shown != FriendBook.Version)
        {
            int asking = FriendBook.List.Entries.Count(e => e.State == FriendState.AsksMe);
            txtTabButton.Value = asking > 0 ? "Friends (" + asking.ToString(CultureInfo.InvariantCulture) + ")" : "Friends";
        }
        if (!IsOpen)
        {
            shown = FriendBook.Version;
            return;
        }
        // The times shown ("5 min") move on even when the list does not.
        if (shown == FriendBook.Version && Time.TimeSinceLevelLoad < nextClock) return;
        Refresh();
    }

    /// <summary>The players tab's Friends button: opens this tab and reads the list again.</summary>
    public void BtnFriends()
    {
        panel?.SetActive(true);
        FriendBook.Say(null);
        FriendCalls.List();
        Refresh();
    }

    /// <summary>Back to the players tab.</summary>
    public void BtnPlayersTab() => panel?.SetActive(false);

    public void BtnFirst(int row)
    {
        if (row >= rows.Length || rows[row].Entry is not { } e) return;
        if (e.State == FriendState.AsksMe) FriendCalls.Accept(e.Id);
        else if (e is { State: FriendState.Friend, Online: true }) Join(e);
    }

    public void BtnSecond(int row)
    {
        if (row >= rows.Length || rows[row].Entry is not { } e) return;
        switch (e.State)
        {
            case FriendState.AsksMe: FriendCalls.Decline(e.Id); break;
            case FriendState.Asked: FriendCalls.Cancel(e.Id); break;
            default: FriendCalls.Remove(e.Id); break;
        }
    }

    /// <summary>Who may join me: friends, or nobody.</summary>
    public void BtnJoinRule() => FriendCalls.SetJoin(FriendBook.List.JoinRule == JoinRule.Nobody ? JoinRule.Friends : JoinRule.Nobody);

    public void BtnNotices() => FriendBook.SetNotices(!FriendBook.NoticesOn);

    /// <summary>
    /// Opens the friend's city on their instance, through the menu's loading view; a friend whose setting lets
    /// nobody join is not followed, and the tab says so.
    /// </summary>
    public bool Join(FriendEntry friend)
    {
        if (friend is not { State: FriendState.Friend, Online: true }) return false;
        if (!friend.Joinable)
        {
            FriendBook.Say(FriendBook.Shown(friend.Name) + " lets nobody join them.");
            Log.Write("Friends#Join refused: " + FriendBook.Line);
            return false;
        }
        FriendJoin.Ask(friend);
        Log.Write("Friends#Join " + friend.Id.ToString(CultureInfo.InvariantCulture));
        Loop.LoadScene(World.Ctrl.MenuScene);
        return true;
    }

    public void Refresh()
    {
        shown = FriendBook.Version;
        nextClock = Time.TimeSinceLevelLoad + 10f;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        IReadOnlyList<FriendEntry> entries = FriendBook.List.Entries;
        for (int i = 0; i < rows.Length; i++) rows[i].Show(i < entries.Count ? entries[i] : null, now);
        if (txtLine is not null)
        {
            int more = Math.Max(0, entries.Count - rows.Length);
            txtLine.Value = PlayerSafety.suspended ?? FriendBook.Line ?? (!FriendBook.Loaded ? "Reading your friends…"
                : entries.Count == 0 ? "No friends yet: add players from the Players tab." : more > 0 ? "+" + more.ToString(CultureInfo.InvariantCulture) + " more" : "");
        }
        if (txtJoinRule is not null) txtJoinRule.Value = FriendBook.List.JoinRule == JoinRule.Nobody ? "Who may join me: nobody" : "Who may join me: friends";
        if (txtNotices is not null) txtNotices.Value = FriendBook.NoticesOn ? "Notices: on" : "Notices: off";
    }
}
