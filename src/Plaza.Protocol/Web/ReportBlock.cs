namespace Plaza.Protocol.Web;

/// <summary>
/// A report's <see cref="FormFields.Block"/>: "1" to block the reported player too, "0" to file the report alone.
/// Older games send no such field and always block, so anything but "0" blocks.
/// </summary>
public static class ReportBlock
{
    public static string Write(bool alsoBlock) => alsoBlock ? "1" : "0";

    /// <summary>Whether the field (null when not sent) asks for the block.</summary>
    public static bool Read(string? field) => field is not "0";
}
