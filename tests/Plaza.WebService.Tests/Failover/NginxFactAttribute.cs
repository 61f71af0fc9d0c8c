/*
 * Sets xUnit's Skip on construction, so tests marked with it are skipped, not failed, off Linux or
 * without nginx.
 */
using Plaza.Testing;
namespace Plaza.WebService.Tests.Failover;

/// <summary>A test that needs Debian's nginx.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(ServerPrograms.Nginx)) Skip = "nginx is not installed (scripts/test.sh installs it)";
    }
}
