namespace Plaza.WebService.Safety;

/// <summary>What a player may report another for, as the "category" field names it.</summary>
public static class ReportCategories
{
    public static readonly IReadOnlyList<string> All = ["harassment", "hate", "sexual", "cheating", "underage", "other"];

    /// <summary>The category as the console shows it.</summary>
    public static string Title(string category) => category switch
    {
        "harassment" => "Harassment",
        "hate" => "Hate",
        "sexual" => "Sexual content",
        "cheating" => "Cheating",
        "underage" => "Under age",
        _ => "Other",
    };
}
