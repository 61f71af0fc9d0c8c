namespace Plaza.Protocol.Web;

/// <summary>The backend's form endpoints; every call is an URL-encoded form post with a "tick" in its URL.</summary>
public static class WebPaths
{
    /// <summary>The own account (with "id2" 0) or another player's profile.</summary>
    public const string Account = "/tarnel/manageuser.php";

    /// <summary>Credits and purchases.</summary>
    public const string Purse = "/tarnel/buy.php";

    /// <summary>The chat poll of a relay host, which may carry a line.</summary>
    public const string Chat = "/tarnel/chat.php";

    /// <summary>A relay's report of its online count, once a second.</summary>
    public const string RelayReport = "/tarnel/sqlserver.php";

    /// <summary>The relay ticket of the caller's own account, for one relay host.</summary>
    public const string Ticket = "/tarnel/ticket.php";

    /// <summary>A player's block list: block, unblock or list.</summary>
    public const string Block = "/tarnel/block.php";

    /// <summary>A player's report of another player.</summary>
    public const string Report = "/tarnel/report.php";

    /// <summary>The relays heard from lately, for the region map.</summary>
    public const string RelayStatus = "/tarnel/infoservers.php";

    /// <summary>The relay that a player joins in a region that may run several instances.</summary>
    public const string Seat = "/tarnel/seat.php";

    /// <summary>A player's friends and friend requests: ask, accept, decline, cancel, remove, list, and who may join.</summary>
    public const string Friends = "/tarnel/friends.php";
}
