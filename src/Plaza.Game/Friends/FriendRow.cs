using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Protocol.Web;

namespace Plaza.Game.Friends;

/// <summary>One row of the Friends tab: the name, where the friend is (or what the request is), and two buttons.</summary>
public sealed class FriendRow
{
    /// <summary>Characters of a name in a row, clear of the text beside it on a phone window.</summary>
    public const int NameChars = 12;

    public required Node node { get; init; }
    public required Text txtName { get; init; }
    public required Text txtWhere { get; init; }
    public required Button btnFirst { get; init; }
    public required Text txtFirst { get; init; }
    public required Text txtSecond { get; init; }

    /// <summary>The player shown, or null.</summary>
    public FriendEntry? Entry { get; private set; }

    public void Show(FriendEntry? entry, long nowMs)
    {
        Entry = entry;
        if (entry is not { } e)
        {
            if (node.ActiveSelf) node.SetActive(false);
            return;
        }
        if (!node.ActiveSelf) node.SetActive(true);
        txtName.Value = World.Ctrl.Plain(e.Name, NameChars);
        txtWhere.Value = Where(e, nowMs);
        txtWhere.Color = e is { State: FriendState.Friend, Online: true } ? FriendsTab.OnlineColor : FriendsTab.QuietColor;
        (string? first, string second) = e.State switch
        {
            FriendState.AsksMe => ("Accept", "Decline"),
            FriendState.Asked => ((string?)null, "Cancel"),
            _ => (e.Online ? "Join" : null, "Remove"),
        };
        btnFirst.Node.SetActive(first is not null);
        if (first is not null) txtFirst.Value = first;
        txtSecond.Value = second;
    }

    /// <summary>"Paris 2 · 5 min" for a friend online, "offline · 3 h ago", "wants to be your friend", "requested".</summary>
    public static string Where(FriendEntry e, long nowMs)
    {
        if (e.State == FriendState.AsksMe) return "wants to be your friend";
        if (e.State == FriendState.Asked) return "requested";
        string since = e.Since > 0 ? Ago(nowMs - e.Since) : "";
        if (!e.Online) return since.Length > 0 ? "offline · " + since + " ago" : "offline";
        string city = FriendBook.City(e.Region) + (e.Instance > 1 ? " " + e.Instance.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        return since.Length > 0 ? city + " · " + since : city;
    }

    private static string Ago(long ms)
    {
        long minutes = Math.Max(0, ms) / 60_000;
        return minutes < 1 ? "now" : minutes < 60 ? minutes + " min" : minutes < 48 * 60 ? minutes / 60 + " h" : minutes / (24 * 60) + " d";
    }
}
