namespace Plaza.WebService.Tests.Support;

/// <summary>A test that mounts file systems: reported as skipped unless it runs as root (as CI does).</summary>
public sealed class AsRootFactAttribute : FactAttribute
{
    public AsRootFactAttribute()
    {
        if (Environment.UserName != "root") Skip = "mounting a file system needs root (scripts/test.sh runs as root)";
    }
}
