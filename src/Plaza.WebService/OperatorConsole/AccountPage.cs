/*
 * Builds the HTML page on which console operators inspect one account and act on it. RenderAsync
 * runs the queries one after another, then passes the rows to static section writers that do no
 * database work of their own. Those writers read columns by position, so a SELECT list and the
 * writer that consumes it must change together. The forms post to paths below the account's own
 * address, and most of them also carry a page to come back to. A single clock reading serves both
 * sanction states, so mute and ban are judged at the same instant.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// One account: its profile, balance and sanctions with their forms, then one section per list (notes, recent chat
/// lines, the ledger page by page, blocks, friends, reports). Each section is read and written by a method of its own, so
/// that another list is one more pair.
/// </summary>
public sealed class AccountPage(ConsoleQueries queries, TimeProvider clock)
{
    /// <summary>
    /// Goes into the query text as its LIMIT, so it caps the rows read and not just those shown;
    /// older lines are reached through the link below the section.
    /// </summary>
    public const int RecentChat = 20;

    public const int RecentReports = 20;

    /// <summary>
    /// Both constants only open the span; whoever writes one must also write the closing tag.
    /// </summary>
    private const string Ok = "<span class=\"tag ok\">";
    private const string Bad = "<span class=\"tag bad\">";

    /// <summary>
    /// Returns the HTTP status with the finished page: 404 when no account has the id, otherwise
    /// 200. The flash message is shown only on the 200 page, as the 404 page brings its own.
    /// </summary>
    public async ValueTask<(int, string)> RenderAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        // Needs a route value "id" that is a whole number within the range of an int; a missing
        // value or other text throws here, before any query.
        int id = int.Parse((string)http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        // Cards reads this row by index: 0 to 15 come from the account, 16 to 18 are ban end, ban
        // reason and mute end, and 19 is the ledger sum. The LEFT JOIN keeps an account without a
        // limits row, whose 16 to 18 are then null, and COALESCE makes the sum of an empty ledger
        // 0.
        List<object?[]> account = await queries.RowsAsync(
            "SELECT a.nickname, a.localid, a.gender, a.body, a.email, a.device_model, a.version, a.coins, a.skin, a.hair, a.hair_color, " +
            "a.shirt, a.leg, a.shoe, a.created, a.last_seen, l.banned_until, l.ban_reason, l.muted_until, " +
            "(SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id = a.id) FROM accounts a " +
            "LEFT JOIN account_limits l ON l.account_id = a.id WHERE a.id = @id", ("@id", id)).ConfigureAwait(false);
        // Leaves before the remaining queries, and before account[0] is read below, which would
        // throw on an empty list.
        if (account.Count == 0) return (404, Html.Page("No such account", op, token, new ConsoleFlash($"Account {id} does not exist.", true), _ => { }));
        // The name "ledger" must match the one given to Pager in the Ledger method, so that the
        // links it writes are the ones read here.
        Paging ledgerPage = Paging.From(http, "ledger");
        List<object?[]> notes = await queries.RowsAsync(
            "SELECT at, operator, text FROM account_notes WHERE account_id = @id ORDER BY id DESC LIMIT 100", ("@id", id)).ConfigureAwait(false);
        // The second time, h.at, is null for a line with no row in chat_hidden; the LEFT JOIN
        // keeps such lines in the list.
        List<object?[]> chat = await queries.RowsAsync(
            "SELECT c.id, c.at, c.account_id, c.line, h.at, c.server FROM chat_lines c LEFT JOIN chat_hidden h ON h.line_id = c.id " +
            "WHERE c.account_id = @id ORDER BY c.id DESC LIMIT " + RecentChat.ToString(CultureInfo.InvariantCulture), ("@id", id)).ConfigureAwait(false);
        List<object?[]> ledger = await queries.RowsAsync(
            "SELECT id, at, object, value, color, delta, balance, tick, call_id FROM ledger WHERE account_id = @id ORDER BY id DESC" + ledgerPage.Sql,
            ("@id", id)).ConfigureAwait(false);
        // Has to run on the fetched rows before they are rendered; its result goes to the pager.
        bool moreLedger = ledgerPage.Cut(ledger);
        // Finds blocks in both directions, made by this account or against it, and joins accounts
        // twice to name both sides: a1 is the blocker, a2 the blocked.
        List<object?[]> blocks = await queries.RowsAsync(
            "SELECT b.blocker, b.blocked, b.at, a1.nickname, a2.nickname FROM blocks b JOIN accounts a1 ON a1.id = b.blocker " +
            "JOIN accounts a2 ON a2.id = b.blocked WHERE b.blocker = @id OR b.blocked = @id ORDER BY b.at DESC LIMIT 200", ("@id", id)).ConfigureAwait(false);
        List<object?[]> reports = await queries.RowsAsync(
            "SELECT id, at, reporter, reported, category, text, joined, outcome FROM reports WHERE reporter = @id OR reported = @id " +
            "ORDER BY id DESC LIMIT " + RecentReports.ToString(CultureInfo.InvariantCulture), ("@id", id)).ConfigureAwait(false);
        var friends = await ConsoleFriends.LoadAsync(queries, id).ConfigureAwait(false);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Serves both as the base of the form addresses and as the page the forms come back to.
        string self = "/console/accounts/" + id.ToString(CultureInfo.InvariantCulture);
        object?[] a = account[0];
        return (200, Html.Page($"Account {id}: {a[0]}", op, token, flash, page =>
        {
            Cards(page, op, token, a, self, now);
            Notes(page, token, notes, self, self);
            Chat(page, token, chat, id, self);
            Ledger(page, http, ledgerPage, ledger, moreLedger);
            Blocks(page, blocks);
            ConsoleFriends.Write(page, friends);
            Reports(page, reports, id);
        }));
    }

    private static void Cards(Html page, Operator op, string token, object?[] a, string self, long now)
    {
        page.Raw("<div class=\"cards\"><section class=\"card\"><h2>Profile</h2><dl>");
        page.Raw("<dt>Nickname</dt><dd>").Visible(a[0]).Raw("</dd><dt>Device id</dt><dd>").Visible(a[1]).Raw("</dd>");
        ConsolePages.Field(page, "Gender · body", $"{a[2]} · {a[3]}");
        page.Raw("<dt>E-mail</dt><dd>").Visible(a[4]).Raw("</dd><dt>Device model</dt><dd>").Visible(a[5]).Raw("</dd>");
        ConsolePages.Field(page, "Game version", a[6]);
        ConsolePages.Field(page, "Outfit", $"skin {a[8]}, hair {a[9]} (colour {a[10]}), shirt {a[11]}, legs {a[12]}, shoes {a[13]}");
        ConsolePages.Field(page, "Created", Html.Time(a[14]));
        ConsolePages.Field(page, "Last seen", Html.Time(a[15]));
        // Convert accepts whichever integer or decimal type the database returns for the sum,
        // where a cast from object would demand the exact type.
        long sum = Convert.ToInt64(a[19], CultureInfo.InvariantCulture);
        bool equal = sum == Convert.ToInt64(a[7], CultureInfo.InvariantCulture);
        // With 120 coins and a ledger sum of 120 the tag is complete in the first string. With 100
        // coins and a sum of 120 it reads "differs from the sum of the ledger: 120", and the span
        // is closed only after the number.
        page.Raw("</dl></section><section class=\"card\"><h2>Balance</h2><p><strong class=\"balance\">").Text(a[7]).Raw(" coins</strong> ")
            .Raw(equal ? Ok + "equals the sum of the ledger</span>" : Bad + "differs from the sum of the ledger: ").Text(equal ? "" : sum).Raw(equal ? "" : "</span>").Raw("</p>");
        // The form is written for admins only. A negative change takes coins, and the action
        // refuses a result below 0 or above int.MaxValue.
        if (op.IsAdmin)
        {
            page.Form(self + "/coins", token, f => f
                .Raw("<input name=\"delta\" type=\"number\" step=\"1\" required aria-label=\"change of coins\" placeholder=\"change\">")
                .Raw("<input name=\"reason\" placeholder=\"reason\" aria-label=\"reason\" required maxlength=\"500\">")
                .Raw("<button type=\"submit\">Adjust coins</button>"));
            page.Raw("<p class=\"muted\">Adds a ledger row of its own; no row is ever changed or removed.</p>");
        }
        page.Raw("</section><section class=\"card\"><h2>Sanctions</h2><p>Chat: ");
        // State takes the ban end before the mute end; passing null for one of them shows the
        // other on its own.
        ConsolePages.State(page, null, a[18], now);
        page.Raw(" · Account: ");
        ConsolePages.State(page, a[16], null, now);
        // The reason stays in the row after a ban runs out, so it is shown only while the end lies
        // in the future. A null end, as for an account without a limits row, fails the pattern and
        // shows nothing.
        if (a[16] is { } until && Convert.ToInt64(until, CultureInfo.InvariantCulture) > now) page.Raw(" — ").Text(a[17]);
        page.Raw("</p>");
        SanctionForms(page, op, token, self, self);
        if (op.IsAdmin)
        {
            page.Form(self + "/unmute", token, f => f.Raw("<button type=\"submit\">Lift mute</button>"), "inline");
            page.Raw(" ");
            page.Form(self + "/unban", token, f => f.Raw("<button type=\"submit\">Lift ban</button>"), "inline");
        }
        page.Raw("</section></div>");
    }

    /// <summary>The mute and ban forms of an account, coming back to the given page.</summary>
    public static void SanctionForms(Html page, Operator op, string token, string account, string back)
    {
        page.Form(account + "/mute", token, f =>
        {
            f.Back(back).Raw("<select name=\"minutes\" aria-label=\"mute for\">");
            // The value 0 stands for a mute without end, as in ConsoleActions.MuteAsync, and needs
            // its own label because Duration would print "0 min".
            foreach (int m in ConsolePages.MuteMinutes) f.Raw("<option value=\"").Text(m).Raw("\">").Text(m == 0 ? "for good" : ConsoleActions.Duration(m)).Raw("</option>");
            f.Raw("</select><button type=\"submit\">Mute in chat</button>");
        });
        page.Form(account + "/ban", token, f =>
        {
            f.Back(back).Raw("<select name=\"hours\" aria-label=\"ban for\">");
            foreach (int h in ConsolePages.BanHours)
            {
                // Operators who are not admins are offered bans of 1 to 24 hours: 24 stays in the
                // list, 48 is skipped, and so is 0, which means for good.
                if (!op.IsAdmin && h is 0 or > 24) continue;
                // Duration counts in minutes, hence the factor 60: 72 hours become 4320 minutes
                // and read "3 days", while 24 hours read "24 h".
                f.Raw("<option value=\"").Text(h).Raw("\">").Text(h == 0 ? "for good" : ConsoleActions.Duration(h * 60)).Raw("</option>");
            }
            f.Raw("</select><input name=\"reason\" placeholder=\"reason\" aria-label=\"ban reason\" required maxlength=\"500\"><button type=\"submit\" class=\"danger\">Ban</button>");
        });
    }

    /// <summary>The notes of an account and the form that adds one, coming back to the given page.</summary>
    public static void Notes(Html page, string token, List<object?[]> notes, string account, string back)
    {
        page.Raw("<h2>Notes</h2>");
        page.Form(account + "/note", token, f => f.Back(back)
            .Raw("<input name=\"text\" placeholder=\"note for other operators\" aria-label=\"note\" required maxlength=\"500\"><button type=\"submit\">Add note</button>"));
        // Expects each row as time, operator, text, in the order the caller's query selected them.
        foreach (object?[] n in notes) page.Raw("<p><span class=\"muted\">").When(n[0]).Raw(" · ").Text(n[1]).Raw(":</span> ").Text(n[2]).Raw("</p>");
    }

    private static void Chat(Html page, string token, List<object?[]> chat, int id, string self)
    {
        page.Raw("<h2>Recent chat lines</h2>");
        // An account without lines gets neither the rows nor the link to its full chat list.
        if (chat.Count == 0)
        {
            page.Raw("<p class=\"muted\">None kept.</p>");
            return;
        }
        ConsolePages.ChatRows(page, chat, token, self, 0);
        page.Raw("<p>").Link("/console/chat?account=" + id.ToString(CultureInfo.InvariantCulture), "Every chat line of this account").Raw("</p>");
    }

    private static void Ledger(Html page, HttpContext http, Paging paging, List<object?[]> ledger, bool more)
    {
        page.Raw("<h2 id=\"ledger\">Ledger</h2><p class=\"muted\">One row per ledger entry, newest first.</p>");
        page.Table(["#", "Time", "Kind", "Value", "Colour", "Change", "Balance", "Made by"], rows =>
        {
            foreach (object?[] l in ledger)
            {
                // Both columns must hold strings, empty when there is nothing to name: a null tick
                // would throw at StartsWith, and a null call id at Length.
                string tick = (string)l[7]!;
                string call = (string)l[8]!;
                // A console adjustment names its audit row; a purse call its call id, or its tick when it sent none.
                string by = tick.StartsWith("audit:", StringComparison.Ordinal) ? tick : call.Length > 0 ? "call " + call : "tick " + tick;
                // The three-part format gives the change a sign: 5 prints as "+5", -5 as "-5" and
                // 0 as "0".
                rows.Raw("<tr><td>").Text(l[0]).Raw("</td><td>").When(l[1]).Raw("</td><td>").Text(l[2]).Raw("</td><td>").Text(l[3]).Raw("</td><td>").Text(l[4])
                    .Raw("</td><td>").Text(Convert.ToInt64(l[5], CultureInfo.InvariantCulture).ToString("+0;-0;0", CultureInfo.InvariantCulture))
                    .Raw("</td><td>").Text(l[6]).Raw("</td><td>").Visible(by).Raw("</td></tr>");
            }
        });
        page.Pager(http, paging, more, "ledger");
    }

    private static void Blocks(Html page, List<object?[]> blocks)
    {
        page.Raw("<h2>Blocks</h2>");
        page.Table(["Time", "Blocker", "Blocked"], rows =>
        {
            foreach (object?[] b in blocks)
            {
                // Names both sides with a link each, so one of the two leads back to this same
                // account. Columns 3 and 4 are the nicknames of blocker and blocked, and the id in
                // brackets tells equal nicknames apart.
                rows.Raw("<tr><td>").When(b[2]).Raw("</td><td>").Link("/console/accounts/" + Html.E(b[0]), $"{b[3]} ({b[0]})")
                    .Raw("</td><td>").Link("/console/accounts/" + Html.E(b[1]), $"{b[4]} ({b[1]})").Raw("</td></tr>");
            }
        });
    }

    private static void Reports(Html page, List<object?[]> reports, int id)
    {
        page.Raw("<h2>Reports about and by this account</h2>");
        ConsolePages.ReportRows(page, reports, id);
        string account = id.ToString(CultureInfo.InvariantCulture);
        // The rows above stop at RecentReports, so these links carry the account id on to the
        // report list and the audit log.
        page.Raw("<p>").Link("/console/reports?state=all&player=" + account, "Every report of this account").Raw(" · ")
            .Link("/console/audit?account=" + account, "Audit log of this account").Raw("</p>");
    }
}
