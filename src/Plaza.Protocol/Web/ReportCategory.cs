namespace Plaza.Protocol.Web;

/// <summary>What a player may report another for, as <see cref="FormFields.Category"/> names it.</summary>
public static class ReportCategory
{
    public const string Harassment = "harassment";
    public const string Hate = "hate";
    public const string Sexual = "sexual";
    public const string Cheating = "cheating";
    public const string Underage = "underage";
    public const string Other = "other";

    public static readonly IReadOnlyList<string> All = [Harassment, Hate, Sexual, Cheating, Underage, Other];

    /// <summary>The category as a person reads it.</summary>
    public static string Title(string category) => category switch
    {
        Harassment => "Harassment",
        Hate => "Hate",
        Sexual => "Sexual content",
        Cheating => "Cheating",
        Underage => "Under age",
        _ => "Other",
    };
}
