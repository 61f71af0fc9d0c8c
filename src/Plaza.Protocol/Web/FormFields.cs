namespace Plaza.Protocol.Web;

/// <summary>The names of the form fields that the game and the relays post and the backend reads.</summary>
public static class FormFields
{
    public const string LocalId = "localid";
    public const string Version = "version";
    public const string Nickname = "nickname";

    // The account.
    public const string Genre = "genre";
    public const string Body = "body";
    public const string Email = "email";
    public const string Id2 = "id2";
    public const string DeviceModel = "devicemodel";

    // The purse.
    public const string Object = "object";
    public const string Value = "value";
    public const string Color = "color";
    public const string CallId = "callid";

    // The chat.
    public const string MyId = "myid";
    public const string Message = "message";
    public const string Server = "server";

    // The relay report.
    public const string UserOnline = "useronline";
    public const string Host = "host";
    public const string Key = "key";
    public const string Capacity = "capacity";
    public const string TurnP99 = "turnp99";
    public const string Ids = "ids";

    // The seat.
    public const string Region = "region";
    public const string Friend = "friend";
    public const string Avoid = "avoid";

    // Blocks and reports.
    public const string Action = "action";
    public const string Category = "category";
    public const string Text = "text";
    public const string Block = "block";
    public const string MyPos = "mypos";
    public const string TheirPos = "theirpos";

    // Friends.
    public const string Join = "join";
}
