namespace Plaza.Protocol.Web;

/// <summary>Who may follow a player onto their relay instance: their friends (the default) or nobody.</summary>
public static class JoinRule
{
    public const string Friends = "friends";
    public const string Nobody = "nobody";

    public static bool IsKnown(string rule) => rule is Friends or Nobody;
}
