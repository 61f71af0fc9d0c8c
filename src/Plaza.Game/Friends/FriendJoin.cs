using Plaza.Protocol.Web;

namespace Plaza.Game.Friends;

/// <summary>
/// A join the Friends tab asked for: the world hands it to the menu, whose loading view says "Joining NAME in
/// CITY…" while the backend seats the player beside that friend.
/// </summary>
public static class FriendJoin
{
    /// <summary>The friend to join.</summary>
    public sealed record Request(int Id, string Name, string Region);

    private static Request? pending;

    public static void Ask(FriendEntry friend) => pending = new Request(friend.Id, friend.Name, friend.Region);

    /// <summary>The join asked for, once; null when none waits.</summary>
    public static Request? Take()
    {
        Request? taken = pending;
        pending = null;
        return taken;
    }

    /// <summary>The loading view's line.</summary>
    public static string Joining(Request join) => "Joining " + FriendBook.Shown(join.Name) + " in " + FriendBook.City(join.Region) + "…";
}
