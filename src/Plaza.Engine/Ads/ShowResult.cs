namespace Plaza.Engine.Ads;

/// <summary>How a full-window ad ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    /// <summary>Watched to its end.</summary>
    Finished,
}
