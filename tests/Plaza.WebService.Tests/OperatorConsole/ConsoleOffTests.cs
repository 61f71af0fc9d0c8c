/*
 * Checks that a service from the default fixture answers 404 to both a GET and a POST of the
 * sign-in path and records nothing.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

public sealed class ConsoleOffTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    [Fact]
    public async Task Console_is_not_served_unless_turned_on()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        using var client = new ConsoleClient(service.Address);

        Assert.Equal(404, (await client.GetAsync("/console/signin")).Status);
        Assert.Equal(404, (await client.PostAsync("/console/signin", ("name", "a"), ("password", "b"))).Status);
        // The query also needs the audit table to exist with the console off.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM console_audit"));
    }
}
