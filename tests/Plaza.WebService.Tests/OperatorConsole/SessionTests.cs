/*
 * Checks that ending a session takes effect for a second client holding the same cookie. The
 * theory signs a moderator in, copies the client, proves the copy works, ends the session in one
 * of four ways and then reads and posts with the copy. The outcome is judged by the page returned
 * and by the rows left in the database.
 */
using Plaza.WebService.OperatorConsole;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Sessions end on the server: a cookie kept from before is worth nothing once its session has ended.</summary>
public sealed class SessionTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    [Theory]
    [InlineData("sign-out")]
    [InlineData("new password")]
    [InlineData("removed")]
    [InlineData("ended by an admin")]
    public async Task A_copied_cookie_loads_nothing_and_posts_nothing_once_the_session_ended(string how)
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        // A fresh name per case keeps the session count at the end to this case alone, since the
        // cases share one service.
        string name = "mod-" + Guid.NewGuid().ToString("N")[..8];
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator", name);
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        await moderator.GetAsync("/console/accounts/" + target.Account);
        using ConsoleClient copy = moderator.Copy();
        // Without this check the copy could fail later for having never been signed in.
        Assert.Equal(200, (await copy.GetAsync("/console/reports")).Status);

        switch (how)
        {
            case "sign-out":
                await moderator.PostAsync("/console/signout");
                break;
            case "new password":
                // Adding an operator under an existing name replaces the password, and that has to
                // end the sessions too.
                await ConsoleClient.AddOperatorAsync(service, name, "moderator", "another long pass phrase");
                break;
            case "removed":
                Assert.Equal(0, await OperatorCommand.RunAsync(["operator", "remove", "--name", name, service.StorageArgument],
                    new StringReader(""), new StringWriter(), new StringWriter()));
                break;
            default:
                using (ConsoleClient admin = await ConsoleClient.SignedInAsync(service, "admin"))
                {
                    await admin.GetAsync("/console/operators");
                    (int ended, string page) = await admin.PostAsync("/console/operators/end-sessions", ("name", name));
                    Assert.True(ended == 200, page);
                    Assert.Contains("sessions of " + name + " ended", page, StringComparison.Ordinal);
                }
                break;
        }
        (int status, string html) = await copy.GetAsync("/console/reports");
        (_, string posted) = await copy.PostAsync($"/console/accounts/{target.Account}/note", ("text", "posted with a stale cookie"));

        // The status is 200 here as well, because the sign-in page is served in place of the
        // reports; only the title tells them apart.
        Assert.Equal(200, status);
        Assert.Contains("<title>Sign in", html, StringComparison.Ordinal);
        Assert.Contains("<title>Sign in", posted, StringComparison.Ordinal);
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM account_notes WHERE account_id = @a", ("@a", target.Player.Id)));
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM console_sessions WHERE operator = @n", ("@n", name)));
    }
}
