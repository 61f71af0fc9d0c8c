namespace Plaza.EndToEnd.Tests.Story;

/// <summary>Reads the movement records that the relay logs as "Srv packet:id;frontId;…".</summary>
internal static class RelayLog
{
    /// <summary>The front id in a logged record of this sender, or null.</summary>
    public static long? FrontOf(string line, long sender)
    {
        const string prefix = "Srv packet:";
        int at = line.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return null;
        string[] f = line[(at + prefix.Length)..].Split(';');
        return f.Length > 1 && long.TryParse(f[0], out long id) && id == sender && long.TryParse(f[1], out long front) ? front : null;
    }
}
