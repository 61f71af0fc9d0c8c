namespace Plaza.WebService.Tests.Support;

/// <summary>A test that drives the system's Chromium (Debian's chromium); skipped when it is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WithChromiumAttribute : FactAttribute
{
    public const string Browser = "/usr/bin/chromium";

    public WithChromiumAttribute()
    {
        if (!File.Exists(Browser)) Skip = $"{Browser} is missing (scripts/test.sh installs Debian's chromium)";
    }
}
