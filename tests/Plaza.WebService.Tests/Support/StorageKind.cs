/*
 * Picks a test's storage; ServiceFixture keeps one running service per value.
 */
namespace Plaza.WebService.Tests.Support;

public enum StorageKind
{
    Sqlite,
    Postgres,
}
