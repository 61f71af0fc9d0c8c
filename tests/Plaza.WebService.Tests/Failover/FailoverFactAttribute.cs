using Plaza.Testing;
namespace Plaza.WebService.Tests.Failover;

/// <summary>A test that needs PostgreSQL's server programs, nginx and the right to run clusters as postgres.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FailoverFactAttribute : FactAttribute
{
    public FailoverFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The failover test runs on Linux";
        else if (ServerPrograms.Missing is { } missing) Skip = "The failover test cannot run here: " + missing;
    }
}
