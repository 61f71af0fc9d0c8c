/*
 * Drives friend requests, list limits, blocks, seating and online state through the service's web
 * forms, and checks what each side gets to see. Players come from SafetyCalls.PlayersAsync, and
 * their actions go through the helpers of FriendCalls, whose replies hold the caller's list after
 * the change. Where an hour or a day must pass, a test moves the stored times back with SQL
 * instead of waiting. Some checks depend on the order of calls, since one request, seat or roster
 * report decides the answer to the next.
 */
using Plaza.Protocol.Web;
using Plaza.WebService.Tests.Safety;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Friends;

/// <summary>
/// Rows stay in the shared service between tests. Each test therefore works with players it has
/// just made, and its direct SQL is limited to their ids or to hosts with a random name.
/// </summary>
public sealed class FriendTests(FriendService fixture) : IClassFixture<FriendService>
{
    /// <summary>
    /// Keeps the order of the list, so comparing with it checks the sorting as well as the content.
    /// </summary>
    private static (int Id, FriendState State)[] States(FriendListReply list) => [.. list.Entries.Select(e => (e.Id, e.State))];

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Requests_are_asked_accepted_declined_cancelled_and_friends_removed_as_each_side_sees_them(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid", "Dan");
        (Player ann, Player bob, Player cid, Player dan) = (p[0], p[1], p[2], p[3]);

        await ann.FriendAsync(service, FriendAction.Ask, bob.Id);
        await cid.FriendAsync(service, FriendAction.Ask, ann.Id);
        await ann.FriendAsync(service, FriendAction.Ask, dan.Id);
        // Both lists are read before anyone answers, because the accept, decline and cancel that
        // follow change them.
        FriendListReply annAsked = await ann.FriendsAsync(service);
        FriendListReply bobAsked = await bob.FriendsAsync(service);
        Reply accepted = await bob.FriendAsync(service, FriendAction.Accept, ann.Id);
        Reply declined = await ann.FriendAsync(service, FriendAction.Decline, cid.Id);
        Reply cancelled = await ann.FriendAsync(service, FriendAction.Cancel, dan.Id);
        FriendListReply annAfter = await ann.FriendsAsync(service);
        FriendListReply bobAfter = await bob.FriendsAsync(service);

        // Requests that wait for Ann's answer come before those she sent, although she asked Bob
        // first. After the answers, the friend stands before the open request.
        Assert.Equal([(cid.Id, FriendState.AsksMe), (bob.Id, FriendState.Asked), (dan.Id, FriendState.Asked)], States(annAsked));
        Assert.Equal([(ann.Id, FriendState.AsksMe)], States(bobAsked));
        Assert.Equal("Ann", bobAsked.Entries[0].Name);
        Assert.Equal(200, accepted.Status);
        // The reply to an action is the caller's new list, so a client needs no second call to
        // show the result.
        Assert.Equal([(ann.Id, FriendState.Friend)], States(FriendListReplyOf(accepted)));
        Assert.Equal([(bob.Id, FriendState.Friend), (dan.Id, FriendState.Asked)], States(FriendListReplyOf(declined)));
        Assert.Equal(200, cancelled.Status);
        Assert.Equal([(bob.Id, FriendState.Friend)], States(annAfter));
        Assert.Equal([(ann.Id, FriendState.Friend)], States(bobAfter));
        // Neither the declined asker nor the player whose request was withdrawn keeps an entry.
        Assert.Empty((await cid.FriendsAsync(service)).Entries);
        Assert.Empty((await dan.FriendsAsync(service)).Entries);
        // No relay has listed Bob yet, so he is offline with a time of 0; friends may join him, as
        // he has not changed his rule.
        Assert.Equal((false, 0L, true), (annAfter.Entries[0].Online, annAfter.Entries[0].Since, annAfter.Entries[0].Joinable));

        Reply removed = await bob.FriendAsync(service, FriendAction.Remove, ann.Id);
        // An empty list still carries the player's own join rule, here the one that lets friends
        // in.
        Assert.Equal("join;friends#*", removed.Text);
        Assert.Empty((await ann.FriendsAsync(service)).Entries);
        // Refusals in turn: accepting someone who never asked, asking oneself, asking an unknown
        // id, asking without an id (posted as 0), an unknown action, and a call from a device
        // without an account. Missing things give 404, malformed calls 400.
        Assert.Equal(404, (await bob.FriendAsync(service, FriendAction.Accept, dan.Id)).Status);
        Assert.Equal(400, (await bob.FriendAsync(service, FriendAction.Ask, bob.Id)).Status);
        Assert.Equal(404, (await bob.FriendAsync(service, FriendAction.Ask, 987654321)).Status);
        Assert.Equal(400, (await bob.FriendAsync(service, FriendAction.Ask)).Status);
        Assert.Equal(400, (await bob.FriendAsync(service, "follow", ann.Id)).Status);
        Assert.Equal(404, (await new Player(service).FriendAsync(service, FriendAction.List)).Status);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    public async Task Asking_each_other_makes_friends_and_asking_again_changes_nothing(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob");

        await p[0].FriendAsync(service, FriendAction.Ask, p[1].Id);
        await p[0].FriendAsync(service, FriendAction.Ask, p[1].Id);
        // Bob asks while Ann's request is open, which counts as accepting it: his reply already
        // shows her as a friend.
        Reply both = await p[1].FriendAsync(service, FriendAction.Ask, p[0].Id);
        Reply again = await p[0].FriendAsync(service, FriendAction.Ask, p[1].Id);

        Assert.Equal([(p[0].Id, FriendState.Friend)], States(FriendListReplyOf(both)));
        Assert.Equal([(p[1].Id, FriendState.Friend)], States(FriendListReplyOf(again)));
        // A friendship is stored as two rows, one from each side. Ann has no other friend, so a
        // row added by the repeated requests would raise the count above 2.
        Assert.Equal(2, await service.CountAsync("SELECT COUNT(*) FROM friendships WHERE account_id = @a OR friend_id = @a", ("@a", p[0].Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task A_list_holds_at_most_the_cap_with_requests_on_either_side(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid", "Dan", "Eve", "Fay");
        Player ann = p[0];
        // Bob takes the first of Ann's three places; the requests to Dan and Cid take the other
        // two.
        await ann.BefriendAsync(service, p[1]);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Ask, p[3].Id)).Status);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Ask, p[2].Id)).Status);

        // A friend and two requests fill Ann's three places: she may ask nobody more.
        Reply full = await ann.FriendAsync(service, FriendAction.Ask, p[4].Id);
        // Answering a request takes a place of friends only: Fay's, then Dan's answer, fill Ann's list.
        await p[5].BefriendAsync(service, ann);
        // With Bob and Fay as friends, Dan becomes the third. Cid's request is then still open,
        // but there is no place left for a friend.
        Assert.Equal(200, (await p[3].FriendAsync(service, FriendAction.Accept, ann.Id)).Status);
        // Cid's own list has room. The accept fails because of Ann's, since a friendship needs a
        // place on both sides.
        Reply theirsFull = await p[2].FriendAsync(service, FriendAction.Accept, ann.Id);
        // Asking is measured against the asker's list, so Eve may still send a request to Ann,
        // whose list is full of friends.
        Assert.Equal(200, (await p[4].FriendAsync(service, FriendAction.Ask, ann.Id)).Status);
        Reply acceptFull = await ann.FriendAsync(service, FriendAction.Accept, p[4].Id);

        // The caller gets the same words for a refused request and a refused accept. When the
        // other side is full, as for Cid below, the text speaks of that player instead.
        Assert.Equal((409, "the friend list is full (3 with requests)"), (full.Status, full.Text));
        Assert.Equal((409, "the friend list is full (3 with requests)"), (acceptFull.Status, acceptFull.Text));
        // Sorted by id, so the comparison does not depend on how the service orders friends. Cid
        // and Eve are missing because their requests never became friendships.
        Assert.Equal([p[1].Id, p[3].Id, p[5].Id], (await ann.FriendsAsync(service)).Entries.Where(e => e.State == FriendState.Friend).Select(e => e.Id).Order());
        Assert.Equal(409, theirsFull.Status);
        Assert.Equal("that player's friend list is full", theirsFull.Text);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    public async Task Requests_are_limited_per_hour_and_an_old_hour_counts_no_more(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid", "Dan", "Eve", "Fay");
        Player ann = p[0];
        // Four requests in all: two to Bob, one to Cid, one to Dan. Cancelling does not give a
        // request back to the hourly count, but it frees the place in the list; without it the cap
        // of three would refuse before the hourly limit did.
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Ask, p[1].Id)).Status);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Cancel, p[1].Id)).Status);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Ask, p[1].Id)).Status);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Cancel, p[1].Id)).Status);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Ask, p[2].Id)).Status);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Cancel, p[2].Id)).Status);
        Assert.Equal(200, (await ann.FriendAsync(service, FriendAction.Ask, p[3].Id)).Status);

        Reply fifth = await ann.FriendAsync(service, FriendAction.Ask, p[4].Id);
        // One hour is 3,600,000 ms, so the extra millisecond puts all of Ann's recorded requests
        // just outside it.
        await service.ExecuteAsync("UPDATE friend_asks SET at = at - 3600001 WHERE asker = @a", ("@a", ann.Id));
        Reply later = await ann.FriendAsync(service, FriendAction.Ask, p[4].Id);

        Assert.Equal(429, fifth.Status);
        Assert.Equal($"too many friend requests in the last hour ({FriendService.RequestsPerHour})", fifth.Text);
        Assert.Equal(200, later.Status);
        // Only the last request is left on record; the aged ones are gone from the table and not
        // merely ignored.
        Assert.Equal(1, await service.CountAsync("SELECT COUNT(*) FROM friend_asks WHERE asker = @a", ("@a", ann.Id)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task A_declined_asker_waits_a_day_to_ask_again(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob");
        (Player ann, Player bob) = (p[0], p[1]);
        await ann.FriendAsync(service, FriendAction.Ask, bob.Id);
        await bob.FriendAsync(service, FriendAction.Decline, ann.Id);

        Reply soon = await ann.FriendAsync(service, FriendAction.Ask, bob.Id);
        // A day is 86,400,000 ms, so the decline is now 100 seconds short of it. That margin keeps
        // a slow run from crossing the limit before the next request.
        await service.ExecuteAsync("UPDATE friend_declines SET at = at - 86300000 WHERE asker = @a", ("@a", ann.Id));
        Reply almost = await ann.FriendAsync(service, FriendAction.Ask, bob.Id);
        // Together the two steps make 86,400,001 ms, one past the day. The refused request in
        // between must not restart the wait, or this step would fall far short.
        await service.ExecuteAsync("UPDATE friend_declines SET at = at - 100001 WHERE asker = @a", ("@a", ann.Id));
        Reply dayLater = await ann.FriendAsync(service, FriendAction.Ask, bob.Id);

        Assert.Equal((429, "this player declined: ask again after a day"), (soon.Status, soon.Text));
        Assert.Equal(429, almost.Status);
        Assert.Equal(200, dayLater.Status);
        // Bob sees the new request like a first one, so the earlier decline leaves nothing behind
        // on his side.
        Assert.Equal([(ann.Id, FriendState.AsksMe)], States(await bob.FriendsAsync(service)));
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task A_block_ends_the_friendship_and_refuses_requests_both_ways(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid");
        (Player ann, Player bob, Player cid) = (p[0], p[1], p[2]);
        await ann.BefriendAsync(service, bob);
        // Left open on purpose, so that the report further down has a request to end.
        await cid.FriendAsync(service, FriendAction.Ask, ann.Id);

        await ann.BlockAsync(service, "block", bob.Id);
        // A report that blocks ends a request as well.
        await ann.ReportAsync(service, cid.Id, "harassment", "friends.example.org");
        Reply bobAsks = await bob.FriendAsync(service, FriendAction.Ask, ann.Id);
        Reply annAsks = await ann.FriendAsync(service, FriendAction.Ask, bob.Id);

        Assert.Empty((await ann.FriendsAsync(service)).Entries);
        Assert.Empty((await bob.FriendsAsync(service)).Entries);
        Assert.Empty((await cid.FriendsAsync(service)).Entries);
        // The text says that Ann cannot be asked, without telling Bob that she blocked him.
        Assert.Equal((403, "this player cannot be asked"), (bobAsks.Status, bobAsks.Text));
        // The block works against its owner too: Ann must lift it before she can ask Bob.
        Assert.Equal(403, annAsks.Status);

        await ann.BlockAsync(service, "unblock", bob.Id);
        Assert.Equal(200, (await bob.FriendAsync(service, FriendAction.Ask, ann.Id)).Status);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Seating_follows_only_an_accepted_friend_whose_rule_lets_friends_join(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string one = "f1-" + Guid.NewGuid().ToString("N") + ".example.org";
        string two = "f2-" + Guid.NewGuid().ToString("N") + ".example.org";
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob", "Cid", "Dan");
        (Player ann, Player bob, Player cid, Player dan) = (p[0], p[1], p[2], p[3]);
        // Both relays report the same capacity and an empty roster. Bob is on neither roster, so
        // following him later can rest only on the seat he was given.
        await FriendCalls.ReportAsync(service, one, 100, FriendService.Region);
        await FriendCalls.ReportAsync(service, two, 100, FriendService.Region);
        await ann.BefriendAsync(service, bob);
        // Dan's request stays unanswered, which makes him the case between a stranger and a
        // friend.
        await dan.FriendAsync(service, FriendAction.Ask, bob.Id);

        // Must come before the other seats. Avoiding the first host puts Bob on the second, while
        // players without a friend to follow land on the first, so a seat on the second shows that
        // he was followed.
        string bobSeat = await bob.SeatAsync(service, avoid: one);
        string annSeat = await ann.SeatAsync(service, friend: bob.Id);
        string cidSeat = await cid.SeatAsync(service, friend: bob.Id);
        string danSeat = await dan.SeatAsync(service, friend: bob.Id);
        // Bob changes his rule between two identical calls by Ann, so any difference in her seat
        // comes from the rule.
        Reply nobody = await bob.FriendAsync(service, FriendAction.SetJoin, join: JoinRule.Nobody);
        string annRefused = await ann.SeatAsync(service, friend: bob.Id);

        // Bob's seat counts without the host he avoids.
        Assert.Equal($"{two};1;1;*", bobSeat);
        // The numbers after the host are its place among the relays and how many there are. Ann
        // avoids none, so the second host is 2 of 2 for her, where Bob, with one left out, got 1
        // of 1.
        Assert.Equal($"{two};2;2;*", annSeat);
        // A stranger, and a player whose request waits, are seated as anyone would be.
        Assert.Equal($"{one};1;2;*", cidSeat);
        Assert.Equal($"{one};1;2;*", danSeat);
        Assert.True(FriendListReply.TryRead(nobody.Text, out FriendListReply bobs));
        Assert.Equal(JoinRule.Nobody, bobs.JoinRule);
        // The closed rule also shows in Ann's list, so a client can tell before it asks for a
        // seat.
        Assert.False((await ann.FriendsAsync(service)).Entries.Single().Joinable);
        Assert.Equal($"{one};1;2;*", annRefused);
        Assert.Equal(400, (await bob.FriendAsync(service, FriendAction.SetJoin, join: "anyone")).Status);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task A_friend_is_online_on_the_relay_whose_roster_lists_them_since_they_came(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        string one = "p1-" + Guid.NewGuid().ToString("N") + ".example.org";
        string two = "p2-" + Guid.NewGuid().ToString("N") + ".example.org";
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob");
        (Player ann, Player bob) = (p[0], p[1]);
        await ann.BefriendAsync(service, bob);

        // Reported under OtherRegion, whereas the seating test uses Region, so the relays of one
        // test do not shift the instance numbers of the other.
        await FriendCalls.ReportAsync(service, one, 100, FriendService.OtherRegion, ann.Id);
        await FriendCalls.ReportAsync(service, two, 100, FriendService.OtherRegion, bob.Id);
        FriendEntry came = (await ann.FriendsAsync(service)).Entries.Single();
        // Time must pass here, so that a renewed Since would differ from the first one and the
        // later time of leaving is strictly greater.
        await Task.Delay(20);
        // The same relay lists Bob again, with one more player. A repeated report must not restart
        // the time since he came.
        await FriendCalls.ReportAsync(service, two, 100, FriendService.OtherRegion, bob.Id, 77);
        FriendEntry stayed = (await ann.FriendsAsync(service)).Entries.Single();
        // The roster replaces the one before, so leaving Bob out of it takes him offline, and
        // Since becomes the time he left.
        await FriendCalls.ReportAsync(service, two, 100, FriendService.OtherRegion, 77);
        FriendEntry left = (await ann.FriendsAsync(service)).Entries.Single();
        await FriendCalls.ReportAsync(service, one, 100, FriendService.OtherRegion, ann.Id, bob.Id);
        FriendEntry moved = (await ann.FriendsAsync(service)).Entries.Single();
        // Makes the first relay's last report a minute older. Its roster still names Bob, but a
        // relay that has been silent that long no longer counts as having anyone online.
        await service.ExecuteAsync("UPDATE relay_reports SET seen = seen - 60000 WHERE host = @h", ("@h", one));
        FriendEntry silent = (await ann.FriendsAsync(service)).Entries.Single();

        // The second host reported is instance 2 of its region; after the move to the first host
        // the number is 1.
        Assert.Equal((true, FriendService.OtherRegion, 2), (came.Online, came.Region, came.Instance));
        Assert.InRange(came.Since, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal((true, came.Since), (stayed.Online, stayed.Since));
        Assert.Equal((false, "", 0), (left.Online, left.Region, left.Instance));
        Assert.True(left.Since > came.Since);
        Assert.Equal((true, 1), (moved.Online, moved.Instance));
        Assert.False(silent.Online);
        // Bob sees Ann the same way.
        Assert.False((await bob.FriendsAsync(service)).Entries.Single().Online);
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    public async Task The_caller_is_the_account_of_the_device_id_and_a_banned_one_is_refused(StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        Player[] p = await SafetyCalls.PlayersAsync(service, "Ann", "Bob");
        (Player ann, Player bob) = (p[0], p[1]);

        // Naming Ann's id in other fields does not make the call hers.
        Reply posed = await service.PostAsync("/tarnel/friends.php?tick=1", ("localid", "device-stranger"), ("version", Player.Version),
            ("action", FriendAction.Ask), ("id2", Player.Num(bob.Id)), ("myid", Player.Num(ann.Id)));
        // Read before the ban, because FriendsAsync insists on status 200 and a banned Bob would
        // get 403.
        Assert.Empty((await bob.FriendsAsync(service)).Entries);
        // Written straight into the table, with an end an hour ahead so that it cannot run out
        // during the test.
        await service.ExecuteAsync("INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@a, @u, 'test', 0)",
            ("@a", bob.Id), ("@u", DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds()));
        // The service may not notice a row written behind its back at once, so the list call is
        // repeated for up to five seconds until it is refused.
        bool banned = await SafetyCalls.EventuallyAsync(async () =>
            (await bob.FriendAsync(service, FriendAction.List)).Status == 403, TimeSpan.FromSeconds(5));
        Reply asks = await bob.FriendAsync(service, FriendAction.Ask, ann.Id);

        Assert.Equal(404, posed.Status);
        Assert.True(banned);
        Assert.Equal(403, asks.Status);
        Assert.StartsWith("This account is suspended", asks.Text);
        // Bob's refused request left no entry on Ann's side either.
        Assert.Empty((await ann.FriendsAsync(service)).Entries);
    }

    /// <summary>
    /// Reads the list out of an action's reply, without a second call that could hide a wrong
    /// answer behind a correct later list.
    /// </summary>
    private static FriendListReply FriendListReplyOf(Reply reply)
    {
        Assert.Equal(200, reply.Status);
        Assert.True(FriendListReply.TryRead(reply.Text, out FriendListReply list), reply.Text);
        return list;
    }
}
