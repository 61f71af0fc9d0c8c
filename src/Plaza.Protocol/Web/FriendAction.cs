namespace Plaza.Protocol.Web;

/// <summary>The values of <see cref="FormFields.Action"/> on <see cref="WebPaths.Friends"/>.</summary>
public static class FriendAction
{
    public const string Ask = "ask";
    public const string Accept = "accept";
    public const string Decline = "decline";
    public const string Cancel = "cancel";
    public const string Remove = "remove";
    public const string List = "list";

    /// <summary>Sets who may join the caller ("join": <see cref="JoinRule.Friends"/> or <see cref="JoinRule.Nobody"/>).</summary>
    public const string SetJoin = "setjoin";

    public static bool IsKnown(string action) => action is Ask or Accept or Decline or Cancel or Remove or List or SetJoin;

    /// <summary>The actions that name another player in "id2".</summary>
    public static bool NamesPlayer(string action) => action is Ask or Accept or Decline or Cancel or Remove;
}
