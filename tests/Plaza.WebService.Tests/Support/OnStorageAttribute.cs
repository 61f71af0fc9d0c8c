using System.Reflection;
using Xunit.Sdk;

namespace Plaza.WebService.Tests.Support;

/// <summary>
/// Runs a theory against one storage. PostgreSQL rows are reported as skipped unless PLAZA_TEST_POSTGRES holds
/// a connection string (scripts/test.sh starts a throw-away cluster and sets it).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnStorageAttribute : DataAttribute
{
    public const string PostgresVariable = "PLAZA_TEST_POSTGRES";

    private readonly StorageKind storage;

    public OnStorageAttribute(StorageKind storage)
    {
        this.storage = storage;
        if (storage == StorageKind.Postgres && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable)))
        {
            Skip = $"PostgreSQL is not available: {PostgresVariable} is not set (scripts/test.sh sets it)";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[storage]];
}
