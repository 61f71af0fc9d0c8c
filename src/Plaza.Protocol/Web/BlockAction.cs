namespace Plaza.Protocol.Web;

/// <summary>The values of <see cref="FormFields.Action"/> on <see cref="WebPaths.Block"/>.</summary>
public static class BlockAction
{
    public const string Block = "block";
    public const string Unblock = "unblock";
    public const string List = "list";

    public static bool IsKnown(string action) => action is Block or Unblock or List;
}
