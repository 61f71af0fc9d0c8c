using Plaza.Game.Scenes;
using Plaza.Game.State;
using Plaza.Game.World;
using Plaza.Protocol.Regions;
using Plaza.Protocol.Web;

namespace Plaza.Game.Friends;

/// <summary>
/// The player's friends and friend requests as the backend last listed them, process-wide, with the requests the
/// player has just sent shown at once. Each new list is compared with the one before: a friend who came online or a
/// new request makes a notice, unless the player turned notices off. Main thread only.
/// </summary>
public static class FriendBook
{
    /// <summary>The stored setting: 1 (the default) shows notices, 0 does not.</summary>
    public const string NoticesKey = "friendNotices";

    public const int ShownName = 16;

    private static readonly HashSet<int> asking = [];
    private static readonly HashSet<int> friends = [];
    private static readonly Queue<string> notices = new();

    public static FriendListReply List { get; private set; } = FriendListReply.Empty;

    /// <summary>True once a list has come.</summary>
    public static bool Loaded { get; private set; }

    /// <summary>Counts changes, so that a view rebuilds only when the book moved.</summary>
    public static int Version { get; private set; }

    /// <summary>Why the last call did not happen, as a line for the Friends tab; null when there is nothing to say.</summary>
    public static string? Line { get; private set; }

    public static bool NoticesOn => Z.storage?.GetInt(NoticesKey, 1) != 0;

    public static void SetNotices(bool on)
    {
        if (Z.storage is not { } store) return;
        store.SetInt(NoticesKey, on ? 1 : 0);
        store.Save();
        Version++;
    }

    /// <summary>Takes the backend's list; the first one makes no notices.</summary>
    public static void Take(FriendListReply next)
    {
        if (Loaded && NoticesOn)
        {
            foreach (FriendEntry e in next.Entries)
            {
                FriendEntry? before = Of(e.Id);
                if (e.State == FriendState.AsksMe && before?.State != FriendState.AsksMe)
                {
                    notices.Enqueue(Shown(e.Name) + " wants to be your friend");
                }
                else if (e.State == FriendState.Friend && e.Online && before is not { State: FriendState.Friend, Online: true })
                {
                    notices.Enqueue(Shown(e.Name) + " is online in " + City(e.Region));
                }
            }
        }
        friends.Clear();
        foreach (FriendEntry e in next.Entries)
        {
            asking.Remove(e.Id);
            if (e.State == FriendState.Friend) friends.Add(e.Id);
        }
        List = next;
        Loaded = true;
        Version++;
    }

    /// <summary>The player asked: shown as requested until the backend answers.</summary>
    public static void Asking(int id)
    {
        asking.Add(id);
        Version++;
    }

    public static void Refused(int id, string line)
    {
        asking.Remove(id);
        Say(line);
    }

    public static void Say(string? line)
    {
        Line = line;
        Version++;
    }

    public static FriendEntry? Of(int id)
    {
        foreach (FriendEntry e in List.Entries)
        {
            if (e.Id == id) return e;
        }
        return null;
    }

    /// <summary>One look-up: the tags ask it for every player on the roster.</summary>
    public static bool IsFriend(long id) => id is > 0 and <= int.MaxValue && friends.Contains((int)id);

    /// <summary>
    /// What the player list's friend button says of a player: "Add friend", "Accept", "Friends" or "Requested"; on a
    /// phone-shaped window, whose 14-pixel text floor leaves the button too narrow for those, "+ Friend" and "Asked".
    /// </summary>
    public static string Label(int id, bool compact = false) => Of(id)?.State switch
    {
        FriendState.Friend => "Friends",
        FriendState.AsksMe => "Accept",
        FriendState.Asked => compact ? "Asked" : "Requested",
        _ => asking.Contains(id) ? (compact ? "Asked" : "Requested") : compact ? AddCompact : Add,
    };

    public const string Add = "Add friend";
    public const string AddCompact = "+ Friend";

    /// <summary>The next notice to show, or null.</summary>
    public static string? NextNotice() => notices.Count > 0 ? notices.Dequeue() : null;

    /// <summary>A name from the backend as plain text (never markup), cut to fit a row.</summary>
    public static string Shown(string name) => Ctrl.Plain(name, ShownName);

    /// <summary>The city of a region by its relay setting's name ("Paris", "Asia"…), as the map names it.</summary>
    public static string City(string relay)
    {
        foreach (Region region in RegionTable.Map)
        {
            if (region.Relay == relay) return MenuScene.ButtonLabel(region);
        }
        return Ctrl.Plain(relay, ShownName);
    }

    internal static void Reset()
    {
        List = FriendListReply.Empty;
        friends.Clear();
        Loaded = false;
        Line = null;
        asking.Clear();
        notices.Clear();
        FriendJoin.Take();
        Version++;
    }
}
