/*
 * Reads friends, requests and the join rule in LoadAsync and turns them into HTML in Write. They
 * are separate because the page is written in a callback that cannot await, so loading must be
 * finished before it.
 */
namespace Plaza.WebService.OperatorConsole;

/// <summary>The account page's friends section: the account's friends, then the requests it waits on and those it sent.</summary>
public static class ConsoleFriends
{
    /// <summary>
    /// All three parts return label, other account, nickname and time in that order, which Write
    /// reads as f[0] to f[3]. Rows sort by the label's text, then newest first, so rewording a
    /// label can move its group.
    /// </summary>
    private const string Rows =
        "SELECT 'friend', f.friend_id, a.nickname, f.since FROM friendships f JOIN accounts a ON a.id = f.friend_id WHERE f.account_id = @id " +
        "UNION ALL SELECT 'asks this account', q.asker, a.nickname, q.at FROM friend_requests q JOIN accounts a ON a.id = q.asker WHERE q.asked = @id " +
        "UNION ALL SELECT 'asked by this account', q.asked, a.nickname, q.at FROM friend_requests q JOIN accounts a ON a.id = q.asked WHERE q.asker = @id " +
        "ORDER BY 1, 4 DESC LIMIT 500";

    private const string Rule = "SELECT join_rule FROM friend_settings WHERE account_id = @id";

    public static async ValueTask<(List<object?[]> Rows, string Rule)> LoadAsync(ConsoleQueries queries, int id)
    {
        List<object?[]> rows = await queries.RowsAsync(Rows, ("@id", id)).ConfigureAwait(false);
        List<object?[]> rule = await queries.RowsAsync(Rule, ("@id", id)).ConfigureAwait(false);
        // An account without a settings row, or with a null rule, is shown with the rule Friends.
        return (rows, rule.Count > 0 && rule[0][0] is string r ? r : Protocol.Web.JoinRule.Friends);
    }

    public static void Write(Html page, (List<object?[]> Rows, string Rule) friends)
    {
        page.Raw("<h2>Friends</h2><p>Who may join this player: <strong>").Text(friends.Rule).Raw("</strong></p>");
        page.Table(["Since", "Player", "State"], rows =>
        {
            foreach (object?[] f in friends.Rows)
            {
                rows.Raw("<tr><td>").When(f[3]).Raw("</td><td>").Link("/console/accounts/" + Html.E(f[1]), $"{f[2]} ({f[1]})")
                    .Raw("</td><td>").Text(f[0]).Raw("</td></tr>");
            }
        });
        if (friends.Rows.Count == 0) page.Raw("<p class=\"muted\">No friends and no pending requests.</p>");
    }
}
