/*
 * Puts one account into each friend state through the players' own calls, then checks how its
 * console page words them. The test runs once per storage kind and reads the page as a moderator.
 * It matches raw HTML cells, so the link, the player's id and the state text must stand together
 * as written.
 */
using Plaza.WebService.Tests.Friends;
using Plaza.WebService.Tests.Safety;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

public sealed class ConsoleFriendsTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Account_page_lists_friends_pending_requests_both_ways_and_the_join_rule(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid", "Dan<b>");
        (Player ann, Player bob, Player cid, Player dan) = (p[0], p[1], p[2], p[3]);
        await ann.BefriendAsync(service, bob);
        await cid.FriendAsync(service, "ask", ann.Id);
        await ann.FriendAsync(service, "ask", dan.Id);
        await ann.FriendAsync(service, "setjoin", join: "nobody");
        using ConsoleClient client = await ConsoleClient.SignedInAsync(service, "moderator");

        (int status, string html) = await client.GetAsync("/console/accounts/" + Player.Num(ann.Id));

        Assert.Equal(200, status);
        // The slice keeps a name elsewhere on the page from satisfying a check; both headings must
        // exist in this order, or the range throws.
        string section = html[html.IndexOf("<h2>Friends</h2>", StringComparison.Ordinal)..html.IndexOf("<h2>Reports", StringComparison.Ordinal)];
        Assert.Contains("Who may join this player: <strong>nobody</strong>", section);
        Assert.Contains($"Bob ({bob.Id})</a></td><td data-label=\"State\">friend</td>", section);
        Assert.Contains($"Cid ({cid.Id})</a></td><td data-label=\"State\">asks this account</td>", section);
        // The nickname was given with angle brackets and is shown without them.
        Assert.Contains($"Danb ({dan.Id})</a></td><td data-label=\"State\">asked by this account</td>", section);
    }
}
