/*
 * Renders the console's pages as a status code and an HTML text, which the caller writes to the
 * response. The page methods share one signature, so that ConsoleEndpoints can map them alike, and
 * one pattern: read the query string or route, await all SQL, then build the page in a synchronous
 * callback. Rows are plain object arrays read by position, so a SELECT and the indexes below it
 * must change together. Raw is given only markup written in the code; values go through Text, Link
 * or Html.E. State, ReportRows, Who and Field write the parts that recur.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Plaza.Protocol.Web;
using Plaza.WebService.Metrics;
using Plaza.WebService.Relays;
using Plaza.WebService.Safety;

namespace Plaza.WebService.OperatorConsole;

/// <summary>The console's pages, each read fresh from the database.</summary>
public sealed class ConsolePages(ConsoleQueries queries, ServiceMetrics metrics, RelayRefusals refusals, TimeProvider clock, TimeSpan relayFresh)
{
    /// <summary>The mutes on offer, in minutes; 0 is for good.</summary>
    public static readonly IReadOnlyList<int> MuteMinutes = [15, 60, 1440, 0];

    /// <summary>The bans on offer, in hours; 0 is for good.</summary>
    public static readonly IReadOnlyList<int> BanHours = [1, 24, 168, 720, 0];

    public static readonly IReadOnlyList<string> Outcomes = ["no action", "warned", "muted", "banned", "duplicate"];

    /// <summary>
    /// Ok and Bad are opening tags only; the text and the closing tag follow where they are used,
    /// as in State.
    /// </summary>
    private const string Ok = "<span class=\"tag ok\">";
    private const string Bad = "<span class=\"tag bad\">";

    /// <summary>
    /// Unix time in milliseconds, the unit in which the stored times are compared. A page reads it
    /// once and keeps it, so that all its rows are judged at the same moment.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Combines two sources: relay reports come from the database, while the refusals come from
    /// counters in this process's memory.
    /// </summary>
    public async ValueTask<(int, string)> RegionsAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        long now = Now;
        List<object?[]> relays = await queries.RowsAsync("SELECT host, region, online, seen, version FROM relay_reports ORDER BY region, host").ConfigureAwait(false);
        return (200, Html.Page("Regions", op, token, flash, page =>
        {
            page.Table(["Region", "Relay host", "Online", "Last report", "Version", "State"], rows =>
            {
                foreach (object?[] r in relays)
                {
                    // Dividing by 1000.0 turns milliseconds into seconds and keeps the fraction: a
                    // report 7,500 ms old gives 7.5.
                    double age = (now - Convert.ToInt64(r[3], CultureInfo.InvariantCulture)) / 1000.0;
                    // The limit itself still counts as live. It comes from the service's
                    // RelayFresh setting and is independent of the 120 s below, which only chooses
                    // how the time is worded.
                    bool live = age <= relayFresh.TotalSeconds;
                    // Below 120 s the age is shown, such as "7.5 s ago"; from 120 s on, the time
                    // of the report.
                    rows.Raw("<tr><td>").Text(r[1]).Raw("</td><td>").Text(r[0]).Raw("</td><td>").Text(r[2]).Raw("</td><td>")
                        .Text(age < 120 ? $"{age:0.0} s ago" : Html.Time(r[3])).Raw("</td><td>").Text(r[4]).Raw("</td><td>")
                        .Raw(live ? Ok + "live</span>" : Bad + "silent</span>").Raw("</td></tr>");
                }
            });
            if (relays.Count == 0) page.Raw("<p class=\"muted\">No relay has reported yet.</p>");
            // The total is the metrics counter, and the rows below come from RelayRefusals. They
            // are kept separately, so one is not computed from the other.
            page.Raw("<h2>Refused reports</h2><p>Reports with a missing or unknown key, on this instance since it started: <strong>")
                .Text(metrics.ReportsRefused.Value.ToString("0", CultureInfo.InvariantCulture)).Raw("</strong>, by the host they name:</p>");
            page.Table(["Host named", "Refused", "Last"], rows =>
            {
                foreach ((string host, long count, long last) in refusals.List())
                {
                    rows.Raw("<tr><td>").Text(host).Raw("</td><td>").Text(count).Raw("</td><td>").Text(Html.Time(last)).Raw("</td></tr>");
                }
            });
        }));
    }

    /// <summary>
    /// One search box covers three kinds of key: an exact account id, any part of a nickname, and
    /// the start of a device id. An empty search runs no query and shows only the form.
    /// </summary>
    public async ValueTask<(int, string)> AccountsAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        string q = http.Request.Query["q"].ToString().Trim();
        List<object?[]> found = [];
        if (q.Length > 0)
        {
            // Digits alone can be an id: "42" gives 42, while "bob" and "3000000000", which is
            // beyond int's range, give -1 and leave the match to nickname and device id.
            long id = long.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n <= int.MaxValue ? n : -1;
            // The LIKE conditions below name the backslash as their escape character, so what
            // Literal returns has to use the same one.
            string literal = ConsoleQueries.Literal(q);
            // Searching "42" finds account 42, nicknames with 42 anywhere in them and device ids
            // that start with 42. Nicknames are compared in lower case on both sides. The left
            // join keeps accounts that have no limits row; their ban and mute times are null.
            found = await queries.RowsAsync(
                "SELECT a.id, a.nickname, a.localid, a.coins, a.last_seen, l.banned_until, l.muted_until FROM accounts a " +
                "LEFT JOIN account_limits l ON l.account_id = a.id " +
                "WHERE a.id = @id OR lower(a.nickname) LIKE @nick ESCAPE '\\' OR a.localid LIKE @device ESCAPE '\\' " +
                "ORDER BY a.last_seen DESC LIMIT 50",
                ("@id", (int)Math.Max(id, -1)), ("@nick", "%" + literal.ToLowerInvariant() + "%"), ("@device", literal + "%")).ConfigureAwait(false);
        }
        long now = Now;
        return (200, Html.Page("Accounts", op, token, flash, page =>
        {
            page.Raw("<form method=\"get\" class=\"row\" action=\"/console/accounts\"><input name=\"q\" type=\"search\" placeholder=\"id, nickname or device id prefix\" value=\"")
                .Text(q).Raw("\" size=\"32\" autofocus><button type=\"submit\">Search</button></form>");
            // Leaves the callback after the form, so that a page without a search does not claim
            // that 0 accounts were found.
            if (q.Length == 0) return;
            // 50 is the query's LIMIT, so a full list may have been cut off and is worded that
            // way, even when there are exactly 50 matches. Change both numbers together.
            page.Raw("<p class=\"muted\">").Text(found.Count == 50 ? "The first 50 matches, latest seen first." : $"{found.Count} found.").Raw("</p>");
            page.Table(["Id", "Nickname", "Device id", "Coins", "Last seen", "State"], rows =>
            {
                foreach (object?[] r in found)
                {
                    rows.Raw("<tr><td>").Link("/console/accounts/" + Html.E(r[0]), r[0]).Raw("</td><td>").Link("/console/accounts/" + Html.E(r[0]), r[1])
                        .Raw("</td><td>").Text(r[2]).Raw("</td><td>").Text(r[3]).Raw("</td><td>").Text(Html.Time(r[4])).Raw("</td><td>");
                    // Takes ban and mute time in that order, columns 5 and 6 of the query.
                    State(rows, r[5], r[6], now);
                    rows.Raw("</td></tr>");
                }
            });
        }));
    }

    /// <summary>
    /// Gathers what is stored about one account with a series of queries, then writes it as cards
    /// and tables. The forms shown depend on the operator's role, but that is only for display: the
    /// POST routes check the role again.
    /// </summary>
    public async ValueTask<(int, string)> AccountAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        // The cast and the parse rely on a route with an int constraint on "id".
        int id = int.Parse((string)http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        // Read as a[0] to a[19]: a[16] to a[18] are ban end, ban reason and mute end, null without
        // a limits row, and a[19] is the ledger's sum, 0 without ledger rows. A column added in
        // the middle would shift those after it.
        List<object?[]> account = await queries.RowsAsync(
            "SELECT a.nickname, a.localid, a.gender, a.body, a.email, a.device_model, a.version, a.coins, a.skin, a.hair, a.hair_color, " +
            "a.shirt, a.leg, a.shoe, a.created, a.last_seen, l.banned_until, l.ban_reason, l.muted_until, " +
            "(SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id = a.id) FROM accounts a " +
            "LEFT JOIN account_limits l ON l.account_id = a.id WHERE a.id = @id", ("@id", id)).ConfigureAwait(false);
        // Returns before the other queries, which would have nothing to show for an account that
        // does not exist.
        if (account.Count == 0) return (404, Html.Page("No such account", op, token, new ConsoleFlash($"Account {id} does not exist.", true), _ => { }));
        object?[] a = account[0];
        // A ledger row gets its call id from the purse call with the same account and time; where
        // there is none, its tick is shown instead.
        List<object?[]> ledger = await queries.RowsAsync(
            "SELECT l.at, l.object, l.value, l.color, l.delta, l.balance, COALESCE(c.call_id, l.tick) FROM ledger l " +
            "LEFT JOIN purse_calls c ON c.account_id = l.account_id AND c.at = l.at WHERE l.account_id = @id ORDER BY l.id DESC LIMIT 100",
            ("@id", id)).ConfigureAwait(false);
        // Matches both directions, so the table shows whom this account blocks and who blocks it.
        // The two joins supply a nickname for each side.
        List<object?[]> blocks = await queries.RowsAsync(
            "SELECT b.blocker, b.blocked, b.at, a1.nickname, a2.nickname FROM blocks b JOIN accounts a1 ON a1.id = b.blocker " +
            "JOIN accounts a2 ON a2.id = b.blocked WHERE b.blocker = @id OR b.blocked = @id ORDER BY b.at DESC LIMIT 200", ("@id", id)).ConfigureAwait(false);
        // The columns and their order must be those of the query in ReportsAsync, since ReportRows
        // draws both lists.
        List<object?[]> reports = await queries.RowsAsync(
            "SELECT id, at, reporter, reported, category, text, joined, outcome FROM reports WHERE reporter = @id OR reported = @id " +
            "ORDER BY id DESC LIMIT 100", ("@id", id)).ConfigureAwait(false);
        List<object?[]> notes = await queries.RowsAsync(
            "SELECT at, operator, text FROM account_notes WHERE account_id = @id ORDER BY id DESC LIMIT 100", ("@id", id)).ConfigureAwait(false);
        // Loaded here, ahead of Html.Page, because the callback that later calls
        // ConsoleFriends.Write cannot await.
        var friends = await ConsoleFriends.LoadAsync(queries, id).ConfigureAwait(false);
        long now = Now;
        string self = "/console/accounts/" + id.ToString(CultureInfo.InvariantCulture);
        return (200, Html.Page($"Account {id}: {a[0]}", op, token, flash, page =>
        {
            page.Raw("<div class=\"cards\"><section class=\"card\"><h2>Profile</h2><dl>");
            Field(page, "Nickname", a[0]);
            Field(page, "Device id", a[1]);
            Field(page, "Gender · body", $"{a[2]} · {a[3]}");
            Field(page, "E-mail", a[4]);
            Field(page, "Device model", a[5]);
            Field(page, "Game version", a[6]);
            Field(page, "Outfit", $"skin {a[8]}, hair {a[9]} (colour {a[10]}), shirt {a[11]}, legs {a[12]}, shoes {a[13]}");
            Field(page, "Created", Html.Time(a[14]));
            Field(page, "Last seen", Html.Time(a[15]));
            page.Raw("</dl></section><section class=\"card\"><h2>Balance</h2><p><strong class=\"balance\">").Text(a[7]).Raw(" coins</strong>");
            // Compares the stored coins with the ledger's sum: changes of +100 and -30 sum to 70,
            // so 70 coins agree and 80 do not. Both are converted to long first, because boxed
            // numbers of different types would not compare as equal.
            page.Raw(Convert.ToInt64(a[19], CultureInfo.InvariantCulture) == Convert.ToInt64(a[7], CultureInfo.InvariantCulture)
                ? " " + Ok + "equals the sum of the ledger</span>"
                : " " + Bad + "differs from the sum of the ledger: ").Text(Convert.ToInt64(a[19], CultureInfo.InvariantCulture) == Convert.ToInt64(a[7], CultureInfo.InvariantCulture) ? "" : a[19]).Raw("</p>");
            // Moderators do not see this form; the coins route asks for an admin in any case.
            if (op.IsAdmin)
            {
                page.Form(self + "/coins", token, f => f
                    .Raw("<label>Change <input name=\"delta\" type=\"number\" step=\"1\" required size=\"6\"></label>")
                    .Raw("<input name=\"reason\" placeholder=\"reason\" required maxlength=\"500\">")
                    .Raw("<button type=\"submit\">Adjust coins</button>"));
                page.Raw("<p class=\"muted\">Adds a ledger row of its own; no row is ever changed or removed.</p>");
            }
            page.Raw("</section><section class=\"card\"><h2>Sanctions</h2><p>Chat: ");
            // Chat and account are shown apart, so each call passes null for the other kind. A
            // player who is only muted thus reads as muted in chat and in good standing as an
            // account.
            State(page, null, a[18], now);
            page.Raw(" · Account: ");
            State(page, a[16], null, now);
            // The reason stays in the row after a ban has run out, so it is shown only while the
            // end still lies ahead. A null end fails the pattern and shows nothing.
            if (a[16] is { } until && Convert.ToInt64(until, CultureInfo.InvariantCulture) > now) page.Raw(" — ").Text(a[17]);
            page.Raw("</p>");
            page.Form(self + "/mute", token, f =>
            {
                f.Raw("<select name=\"minutes\" aria-label=\"mute for\">");
                // The options come from the list that the mute route checks against, so what is
                // offered and what is accepted stay the same. 0 is worded here and does not go
                // through Duration.
                foreach (int m in MuteMinutes) f.Raw("<option value=\"").Text(m).Raw("\">").Text(m == 0 ? "for good" : ConsoleActions.Duration(m)).Raw("</option>");
                f.Raw("</select><button type=\"submit\">Mute in chat</button>");
            });
            page.Form(self + "/ban", token, f =>
            {
                f.Raw("<select name=\"hours\" aria-label=\"ban for\">");
                foreach (int h in BanHours)
                {
                    // Leaves moderators with 1 and 24 and skips 168, 720 and 0, the same limit
                    // that the ban route enforces.
                    if (!op.IsAdmin && h is 0 or > 24) continue;
                    // BanHours is in hours but Duration takes minutes, hence the factor: 24
                    // becomes 1440. The posted value stays in hours.
                    f.Raw("<option value=\"").Text(h).Raw("\">").Text(h == 0 ? "for good" : ConsoleActions.Duration(h * 60)).Raw("</option>");
                }
                f.Raw("</select><input name=\"reason\" placeholder=\"reason\" required maxlength=\"500\"><button type=\"submit\" class=\"danger\">Ban</button>");
            });
            if (op.IsAdmin)
            {
                // Lifting a mute or a ban is for admins, as the role on both routes demands.
                page.Form(self + "/unmute", token, f => f.Raw("<button type=\"submit\">Lift mute</button>"), "inline");
                page.Raw(" ");
                page.Form(self + "/unban", token, f => f.Raw("<button type=\"submit\">Lift ban</button>"), "inline");
            }
            page.Raw("</section></div>");

            page.Raw("<h2>Notes</h2>");
            page.Form(self + "/note", token, f => f.Raw("<input name=\"text\" placeholder=\"note for other operators\" required maxlength=\"500\" size=\"28\"><button type=\"submit\">Add note</button>"));
            // Newest first, at most 100, as the query orders and limits them.
            foreach (object?[] n in notes) page.Raw("<p><span class=\"muted\">").Text(Html.Time(n[0])).Raw(" · ").Text(n[1]).Raw(":</span> ").Text(n[2]).Raw("</p>");

            page.Raw("<h2>Ledger (latest 100)</h2>");
            page.Table(["Time", "Kind", "Value", "Colour", "Change", "Balance", "Call id"], rows =>
            {
                foreach (object?[] l in ledger)
                {
                    // The format shows the direction of a change: 50 becomes "+50", -50 stays
                    // "-50" and 0 is "0" without a sign.
                    rows.Raw("<tr><td>").Text(Html.Time(l[0])).Raw("</td><td>").Text(l[1]).Raw("</td><td>").Text(l[2]).Raw("</td><td>").Text(l[3])
                        .Raw("</td><td>").Text(Convert.ToInt64(l[4], CultureInfo.InvariantCulture).ToString("+0;-0;0", CultureInfo.InvariantCulture))
                        .Raw("</td><td>").Text(l[5]).Raw("</td><td>").Text(l[6]).Raw("</td></tr>");
                }
            });

            page.Raw("<h2>Blocks</h2>");
            page.Table(["Time", "Blocker", "Blocked"], rows =>
            {
                foreach (object?[] b in blocks)
                {
                    // The ids are b[0] and b[1] and the nicknames b[3] and b[4]. Links are built
                    // from the ids, and the id is shown beside the nickname as well.
                    rows.Raw("<tr><td>").Text(Html.Time(b[2])).Raw("</td><td>").Link("/console/accounts/" + Html.E(b[0]), $"{b[3]} ({b[0]})")
                        .Raw("</td><td>").Link("/console/accounts/" + Html.E(b[1]), $"{b[4]} ({b[1]})").Raw("</td></tr>");
                }
            });

            ConsoleFriends.Write(page, friends);

            page.Raw("<h2>Reports about and by this account</h2>");
            // Passing the id makes ReportRows print "this account" on the side where this account
            // stands, instead of a link to the page already open.
            ReportRows(page, reports, id);
            page.Raw("<p>").Link("/console/audit?account=" + id.ToString(CultureInfo.InvariantCulture), "Audit log of this account").Raw("</p>");
        }));
    }

    /// <summary>
    /// Without a server in the query string this is just a list of servers to choose from; with
    /// one, that server's latest 200 lines follow, newest first.
    /// </summary>
    public async ValueTask<(int, string)> ChatAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        string server = http.Request.Query["server"].ToString();
        // The 50 servers with the most recent lines. An older one drops off the list, though its
        // lines can still be opened by its name in the address.
        List<object?[]> servers = await queries.RowsAsync(
            "SELECT server, COUNT(*), MAX(at) FROM chat_lines GROUP BY server ORDER BY MAX(at) DESC LIMIT 50").ConfigureAwait(false);
        // Hiding is a row in chat_hidden, not a change to the line, so h.at is null for a visible
        // line. Hidden lines are still read and shown to operators.
        List<object?[]> lines = server.Length == 0 ? [] : await queries.RowsAsync(
            "SELECT c.id, c.at, c.account_id, c.line, h.at FROM chat_lines c LEFT JOIN chat_hidden h ON h.line_id = c.id " +
            "WHERE c.server = @server ORDER BY c.id DESC LIMIT 200", ("@server", server)).ConfigureAwait(false);
        return (200, Html.Page(server.Length == 0 ? "Chat" : "Chat on " + server, op, token, flash, page =>
        {
            page.Raw("<p>");
            foreach (object?[] s in servers)
            {
                // Escaped for use in a query string, because a server name may hold characters
                // such as "&" or ":".
                page.Link("/console/chat?server=" + Uri.EscapeDataString((string)s[0]!), s[0]).Raw(" <span class=\"muted\">(").Text(s[1]).Raw(" lines)</span> · ");
            }
            page.Raw("</p>");
            if (server.Length == 0) return;
            page.Table(["Time", "Account", "Line", ""], rows =>
            {
                foreach (object?[] l in lines)
                {
                    // A hidden line is struck through but stays readable, so that operators can
                    // still see what was hidden.
                    rows.Raw("<tr><td>").Text(Html.Time(l[1])).Raw("</td><td>").Link("/console/accounts/" + Html.E(l[2]), l[2]).Raw("</td><td>")
                        .Raw(l[4] is null ? "" : "<s>").Text(l[3]).Raw(l[4] is null ? "" : "</s>").Raw("</td><td>");
                    // Only a visible line gets the Hide form; a hidden one gets a tag in its
                    // place.
                    if (l[4] is null)
                    {
                        rows.Form("/console/chat/" + Html.E(l[0]) + "/hide", token, f => f
                            .Raw("<input type=\"hidden\" name=\"server\" value=\"").Text(server).Raw("\"><button type=\"submit\">Hide</button>"), "inline");
                    }
                    else
                    {
                        rows.Raw("<span class=\"tag\">hidden</span>");
                    }
                    rows.Raw("</td></tr>");
                }
            });
        }));
    }

    /// <summary>
    /// Shows open reports unless the query string says closed=1; any other value counts as open.
    /// </summary>
    public async ValueTask<(int, string)> ReportsAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        bool closed = http.Request.Query["closed"] == "1";
        // The joined text is one of two constants, so nothing from the request becomes part of the
        // SQL. A report counts as closed as soon as closed_at is set.
        List<object?[]> reports = await queries.RowsAsync(
            "SELECT id, at, reporter, reported, category, text, joined, outcome FROM reports WHERE closed_at IS " + (closed ? "NOT NULL" : "NULL") +
            " ORDER BY id DESC LIMIT 200").ConfigureAwait(false);
        return (200, Html.Page(closed ? "Closed reports" : "Open reports", op, token, flash, page =>
        {
            page.Raw("<p>").Link(closed ? "/console/reports" : "/console/reports?closed=1", closed ? "Open reports" : "Closed reports").Raw("</p>");
            // 0 stands for no account in particular, so both sides of each report are drawn as
            // links.
            ReportRows(page, reports, 0);
        }));
    }

    /// <summary>
    /// Shows one report with the chat stored for it, and the form to close it while it is open.
    /// </summary>
    public async ValueTask<(int, string)> ReportAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        long id = long.Parse((string)http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        // Read as r[0] to r[15]; r[13] is the closing time and decides between open and closed
        // below. Both joins are inner, so a report is found only if the reporter and the reported
        // account have rows.
        List<object?[]> found = await queries.RowsAsync(
            "SELECT r.at, r.reporter, a1.nickname, r.reported, a2.nickname, r.category, r.text, r.server, r.reporter_pos, r.reported_pos, " +
            "r.positions_from, r.joined, r.last_at, r.closed_at, r.closed_by, r.outcome FROM reports r " +
            "JOIN accounts a1 ON a1.id = r.reporter JOIN accounts a2 ON a2.id = r.reported WHERE r.id = @id", ("@id", id)).ConfigureAwait(false);
        if (found.Count == 0) return (404, Html.Page("No such report", op, token, new ConsoleFlash($"Report {id} does not exist.", true), _ => { }));
        object?[] r = found[0];
        // Read from the report's own table, not from chat_lines, and ordered by line id, so the
        // conversation reads from oldest to newest.
        List<object?[]> chat = await queries.RowsAsync(
            "SELECT at, account_id, line FROM report_chat WHERE report_id = @id ORDER BY line_id", ("@id", id)).ConfigureAwait(false);
        return (200, Html.Page($"Report {id}", op, token, flash, page =>
        {
            page.Raw("<dl>");
            Field(page, "Sent", Html.Time(r[0]));
            page.Raw("<dt>Reporter</dt><dd>").Link("/console/accounts/" + Html.E(r[1]), $"{r[2]} ({r[1]})").Raw("</dd>");
            page.Raw("<dt>Reported</dt><dd>").Link("/console/accounts/" + Html.E(r[3]), $"{r[4]} ({r[3]})").Raw("</dd>");
            Field(page, "Category", ReportCategory.Title((string)r[5]!));
            page.Raw("<dt>Text</dt><dd style=\"white-space:pre-wrap\">").Text(r[6]).Raw("</dd>");
            Field(page, "Relay host", r[7]);
            // Positions are shown only when positions_from is "game"; with any other value they
            // are described as not known.
            Field(page, "Positions", (string)r[10]! == "game"
                ? $"reporter {r[8]}, reported {r[9]} (as the reporter's game sent them; the backend keeps none)"
                : "not known (the report carried none, and the backend keeps none)");
            // r[11] counts the further reports joined to this one, so 2 means three in all.
            Field(page, "Repeats", $"{r[11]} more within ten minutes, the last at {Html.Time(r[12])}");
            Field(page, "State", r[13] is null ? "open" : $"closed {Html.Time(r[13])} by {r[14]}: {r[15]}");
            page.Raw("</dl><h2>Chat of the relay host when the report was sent</h2>");
            page.Table(["Time", "Account", "Line"], rows =>
            {
                foreach (object?[] l in chat)
                {
                    rows.Raw("<tr><td>").Text(Html.Time(l[0])).Raw("</td><td>").Link("/console/accounts/" + Html.E(l[1]), l[1])
                        .Raw("</td><td>").Text(l[2]).Raw("</td></tr>");
                }
            });
            // A null closing time means the report is still open. A closed one shows who closed it
            // and how in the State field above, and no form.
            if (r[13] is null)
            {
                page.Raw("<h2>Close</h2>");
                page.Form($"/console/reports/{id}/close", token, f =>
                {
                    f.Raw("<select name=\"outcome\" aria-label=\"outcome\">");
                    // The options have no value attribute, so the browser posts the text itself as
                    // the outcome.
                    foreach (string o in Outcomes) f.Raw("<option>").Text(o).Raw("</option>");
                    f.Raw("</select><input name=\"note\" placeholder=\"note (optional)\" maxlength=\"500\"><button type=\"submit\">Close report</button>");
                });
            }
        }));
    }

    /// <summary>
    /// The three filters are combined with AND and come from the query string, so a filtered view
    /// can be linked to, as the account page does with "?account=".
    /// </summary>
    public async ValueTask<(int, string)> AuditAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        string who = http.Request.Query["operator"].ToString().Trim();
        string action = http.Request.Query["action"].ToString().Trim();
        string account = http.Request.Query["account"].ToString().Trim();
        // A blank box or anything but digits gives -1, which turns the account filter off: "12"
        // shows that account's rows, "abc" shows all. The box keeps the text as typed.
        int accountId = int.TryParse(account, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
        // Each condition is true by itself when its filter is blank, so one fixed statement serves
        // all combinations. Names and actions must match in full, and the latest 300 matches are
        // returned.
        List<object?[]> rows = await queries.RowsAsync(
            "SELECT id, at, operator, action, account_id, detail FROM console_audit WHERE (@operator = '' OR operator = @operator) " +
            "AND (@action = '' OR action = @action) AND (@account < 0 OR account_id = @account) ORDER BY id DESC LIMIT 300",
            ("@operator", who), ("@action", action), ("@account", accountId)).ConfigureAwait(false);
        return (200, Html.Page("Audit log", op, token, flash, page =>
        {
            page.Raw("<form method=\"get\" class=\"row\" action=\"/console/audit\">")
                .Raw("<input name=\"operator\" placeholder=\"operator\" value=\"").Text(who).Raw("\" size=\"12\">")
                .Raw("<input name=\"action\" placeholder=\"action\" value=\"").Text(action).Raw("\" size=\"10\">")
                .Raw("<input name=\"account\" placeholder=\"account id\" value=\"").Text(account).Raw("\" size=\"10\">")
                .Raw("<button type=\"submit\">Filter</button></form>");
            page.Table(["#", "Time", "Operator", "Action", "Account", "Detail"], list =>
            {
                foreach (object?[] r in rows)
                {
                    list.Raw("<tr><td>").Text(r[0]).Raw("</td><td>").Text(Html.Time(r[1])).Raw("</td><td>").Text(r[2]).Raw("</td><td>").Text(r[3]).Raw("</td><td>");
                    // Some entries concern no account, such as sign-ins; their cell stays empty.
                    if (r[4] is not null) list.Link("/console/accounts/" + Html.E(r[4]), r[4]);
                    list.Raw("</td><td>").Text(r[5]).Raw("</td></tr>");
                }
            });
        }));
    }

    /// <summary>
    /// Expects id, time, reporter, reported, category, text, repeats and outcome at positions 0 to
    /// 7, as both report queries select them. The parameter about is the account whose page this
    /// is, or 0 for none.
    /// </summary>
    private static void ReportRows(Html page, List<object?[]> reports, int about) =>
        page.Table(["#", "Sent", "Reporter", "Reported", "Category", "Text", "Repeats", "Outcome"], rows =>
        {
            foreach (object?[] r in reports)
            {
                // A report without text is shown with an empty cell; without this the length check
                // below would fail on null.
                string text = (string?)r[5] ?? "";
                rows.Raw("<tr><td>").Link("/console/reports/" + Html.E(r[0]), r[0]).Raw("</td><td>").Text(Html.Time(r[1])).Raw("</td><td>");
                Who(rows, r[2], about);
                rows.Raw("</td><td>");
                Who(rows, r[3], about);
                // Only the first 80 characters are shown, so a text of 100 becomes 80 and "…"; the
                // linked report has it in full. A null outcome reads as "open".
                rows.Raw("</td><td>").Text(ReportCategory.Title((string)r[4]!)).Raw("</td><td>").Text(text.Length > 80 ? text[..80] + "…" : text)
                    .Raw("</td><td>").Text(r[6]).Raw("</td><td>").Text(r[7] ?? "open").Raw("</td></tr>");
            }
        });

    /// <summary>
    /// Converted to long because the id is a boxed database value whose number type may differ from
    /// int, and a direct comparison of the objects would then fail.
    /// </summary>
    private static void Who(Html page, object? id, int about)
    {
        if (Convert.ToInt64(id, CultureInfo.InvariantCulture) == about) page.Raw("<strong>this account</strong>");
        else page.Link("/console/accounts/" + Html.E(id), id);
    }

    /// <summary>
    /// Writes one entry of a definition list, so it must be called between the list's opening and
    /// closing tags.
    /// </summary>
    private static void Field(Html page, string name, object? value) => page.Raw("<dt>").Text(name).Raw("</dt><dd>").Text(value).Raw("</dd>");

    /// <summary>
    /// Writes one tag for each sanction still running, or a single "in good standing" if there is
    /// none. Callers pass null for a sanction that they do not want shown or that was never set.
    /// </summary>
    private static void State(Html page, object? bannedUntil, object? mutedUntil, long now)
    {
        // Null becomes 0, which lies before any present time and so counts as no sanction.
        long banned = bannedUntil is null ? 0 : Convert.ToInt64(bannedUntil, CultureInfo.InvariantCulture);
        long muted = mutedUntil is null ? 0 : Convert.ToInt64(mutedUntil, CultureInfo.InvariantCulture);
        // The end must lie after now: with now at 1000, an end of 1500 is in force and one of 1000
        // is over. The comparison with "for good" relies on the exact text that
        // ConsoleActions.Time returns for a ban without end.
        if (banned > now) page.Raw(Bad + "banned ").Text(ConsoleActions.Time(banned) is var b && b == "for good" ? b : "until " + b).Raw("</span> ");
        if (muted > now) page.Raw(Bad + "muted ").Text(ConsoleActions.Time(muted) is var m && m == "for good" ? m : "until " + m).Raw("</span> ");
        // The exact opposite of the two conditions above, so the cell is never left empty and
        // never shows good standing beside a sanction.
        if (banned <= now && muted <= now) page.Raw(Ok + "in good standing</span>");
    }
}
