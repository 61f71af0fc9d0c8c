namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>A table of cases that needs a display; without one it is skipped, never passed.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: set DISPLAY (scripts/test.sh starts Xvfb).";
    }
}
