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

    private const string Ok = "<span class=\"tag ok\">";
    private const string Bad = "<span class=\"tag bad\">";

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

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
                    double age = (now - Convert.ToInt64(r[3], CultureInfo.InvariantCulture)) / 1000.0;
                    bool live = age <= relayFresh.TotalSeconds;
                    rows.Raw("<tr><td>").Text(r[1]).Raw("</td><td>").Text(r[0]).Raw("</td><td>").Text(r[2]).Raw("</td><td>")
                        .Text(age < 120 ? $"{age:0.0} s ago" : Html.Time(r[3])).Raw("</td><td>").Text(r[4]).Raw("</td><td>")
                        .Raw(live ? Ok + "live</span>" : Bad + "silent</span>").Raw("</td></tr>");
                }
            });
            if (relays.Count == 0) page.Raw("<p class=\"muted\">No relay has reported yet.</p>");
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

    public async ValueTask<(int, string)> AccountsAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        string q = http.Request.Query["q"].ToString().Trim();
        Paging paging = Paging.From(http);
        List<object?[]> found = [];
        if (q.Length > 0)
        {
            long id = long.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n <= int.MaxValue ? n : -1;
            string literal = ConsoleQueries.Literal(q.ToLowerInvariant());
            // The exact name first, then names that begin with the text, then the rest: "Liam7" is found before "Liam712".
            found = await queries.RowsAsync(
                "SELECT a.id, a.nickname, a.localid, a.coins, a.last_seen, l.banned_until, l.muted_until FROM accounts a " +
                "LEFT JOIN account_limits l ON l.account_id = a.id " +
                "WHERE a.id = @id OR lower(a.nickname) LIKE @nick ESCAPE '\\' OR lower(a.localid) LIKE @device ESCAPE '\\' OR lower(a.email) = @exact " +
                "ORDER BY CASE WHEN a.id = @id THEN 0 WHEN lower(a.nickname) = @exact THEN 1 WHEN lower(a.nickname) LIKE @device ESCAPE '\\' THEN 2 ELSE 3 END, " +
                "a.last_seen DESC, a.id" + paging.Sql,
                ("@id", (int)Math.Max(id, -1)), ("@nick", "%" + literal + "%"), ("@device", literal + "%"), ("@exact", q.ToLowerInvariant())).ConfigureAwait(false);
        }
        bool more = paging.Cut(found);
        long now = Now;
        return (200, Html.Page("Accounts", op, token, flash, page =>
        {
            page.Raw("<form method=\"get\" class=\"row\" action=\"/console/accounts\"><input name=\"q\" type=\"search\" placeholder=\"id, nickname, device id prefix or e-mail\" value=\"")
                .Text(q).Raw("\" aria-label=\"search accounts\" autofocus><button type=\"submit\">Search</button></form>");
            if (q.Length == 0) return;
            page.Raw("<p class=\"muted\">").Text(found.Count == 0 ? "None found." : "The exact name first, then names that begin so, then the rest; latest seen first.").Raw("</p>");
            page.Table(["Id", "Nickname", "Device id", "Coins", "Last seen", "State"], rows =>
            {
                foreach (object?[] r in found)
                {
                    rows.Raw("<tr><td>").Link("/console/accounts/" + Html.E(r[0]), r[0]).Raw("</td><td>").Link("/console/accounts/" + Html.E(r[0]), r[1])
                        .Raw("</td><td>").Visible(r[2]).Raw("</td><td>").Text(r[3]).Raw("</td><td>").When(r[4]).Raw("</td><td>");
                    State(rows, r[5], r[6], now);
                    rows.Raw("</td></tr>");
                }
            });
            page.Pager(http, paging, more);
        }));
    }

    public async ValueTask<(int, string)> ChatAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        string server = http.Request.Query["server"].ToString().Trim();
        string account = http.Request.Query["account"].ToString().Trim();
        string search = http.Request.Query["text"].ToString().Trim();
        int accountId = int.TryParse(account, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
        Paging paging = Paging.From(http);
        List<object?[]> servers = await queries.RowsAsync(
            "SELECT server, COUNT(*), MAX(at) FROM chat_lines GROUP BY server ORDER BY MAX(at) DESC LIMIT 50").ConfigureAwait(false);
        List<object?[]> lines = await queries.RowsAsync(
            "SELECT c.id, c.at, c.account_id, c.line, h.at, c.server FROM chat_lines c LEFT JOIN chat_hidden h ON h.line_id = c.id " +
            "WHERE (@server = '' OR c.server = @server) AND (@account < 0 OR c.account_id = @account) " +
            "AND (@text = '' OR lower(c.line) LIKE @pattern ESCAPE '\\') ORDER BY c.id DESC" + paging.Sql,
            ("@server", server), ("@account", accountId), ("@text", search),
            ("@pattern", "%" + ConsoleQueries.Literal(search.ToLowerInvariant()) + "%")).ConfigureAwait(false);
        bool more = paging.Cut(lines);
        string back = http.Request.Path + http.Request.QueryString;
        return (200, Html.Page(server.Length == 0 ? "Chat" : "Chat on " + server, op, token, flash, page =>
        {
            page.Raw("<form method=\"get\" class=\"row\" action=\"/console/chat\">")
                .Raw("<input name=\"server\" placeholder=\"relay host\" aria-label=\"relay host\" value=\"").Text(server).Raw("\">")
                .Raw("<input name=\"account\" placeholder=\"account id\" aria-label=\"account id\" inputmode=\"numeric\" value=\"").Text(account).Raw("\">")
                .Raw("<input name=\"text\" type=\"search\" placeholder=\"text\" aria-label=\"text\" value=\"").Text(search).Raw("\">")
                .Raw("<button type=\"submit\">Search</button></form><p>");
            foreach (object?[] s in servers)
            {
                page.Link("/console/chat?server=" + Uri.EscapeDataString((string)s[0]!), s[0]).Raw(" <span class=\"muted\">(").Text(s[1]).Raw(" lines)</span> · ");
            }
            page.Raw("</p>");
            ChatRows(page, lines, token, back, 0, hosts: server.Length == 0);
            page.Pager(http, paging, more);
        }));
    }

    /// <summary>
    /// Chat lines with their Hide buttons, with the relay host of each when they may come from several; the lines
    /// of the marked account are highlighted.
    /// </summary>
    public static void ChatRows(Html page, List<object?[]> lines, string token, string back, long marked, bool hosts = true) =>
        page.Table(hosts ? ["Time", "Relay host", "Account", "Line", ""] : ["Time", "Account", "Line", ""], rows =>
        {
            foreach (object?[] l in lines)
            {
                bool mark = marked != 0 && Convert.ToInt64(l[2], CultureInfo.InvariantCulture) == marked;
                rows.Raw(mark ? "<tr class=\"mark\"><td>" : "<tr><td>").When(l[1]).Raw("</td><td>");
                if (hosts) rows.Text(l[5]).Raw("</td><td>");
                rows
                    .Link("/console/accounts/" + Html.E(l[2]), l[2]).Raw(mark ? " <span class=\"tag bad\">reported</span>" : "").Raw("</td><td>")
                    .Raw(l[4] is null ? "" : "<s>").Text(l[3]).Raw(l[4] is null ? "" : "</s>").Raw("</td><td>");
                if (l[4] is null)
                {
                    rows.Form("/console/chat/" + Html.E(l[0]) + "/hide", token, f => f.Back(back).Raw("<button type=\"submit\">Hide</button>"), "inline");
                }
                else
                {
                    rows.Raw("<span class=\"tag\">hidden</span>");
                }
                rows.Raw("</td></tr>");
            }
        });

    public async ValueTask<(int, string)> ReportsAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        string state = http.Request.Query["state"].ToString() is "closed" or "all" ? http.Request.Query["state"].ToString() : "open";
        string category = ReportCategory.All.Contains(http.Request.Query["category"].ToString()) ? http.Request.Query["category"].ToString() : "";
        string player = http.Request.Query["player"].ToString().Trim();
        int playerId = int.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
        Paging paging = Paging.From(http);
        // Open ones first, the longest waiting first.
        List<object?[]> reports = await queries.RowsAsync(
            "SELECT id, at, reporter, reported, category, text, joined, outcome FROM reports WHERE " +
            (state == "open" ? "closed_at IS NULL" : state == "closed" ? "closed_at IS NOT NULL" : "1 = 1") +
            " AND (@category = '' OR category = @category) AND (@player < 0 OR reported = @player OR reporter = @player)" +
            " ORDER BY CASE WHEN closed_at IS NULL THEN 0 ELSE 1 END, id" + paging.Sql,
            ("@category", category), ("@player", playerId)).ConfigureAwait(false);
        bool more = paging.Cut(reports);
        return (200, Html.Page(state == "open" ? "Open reports" : state == "closed" ? "Closed reports" : "Reports", op, token, flash, page =>
        {
            page.Raw("<form method=\"get\" class=\"row\" action=\"/console/reports\"><select name=\"state\" aria-label=\"state\">");
            foreach (string s in new[] { "open", "closed", "all" }) page.Raw("<option").Raw(s == state ? " selected" : "").Raw(">").Text(s).Raw("</option>");
            page.Raw("</select><select name=\"category\" aria-label=\"category\"><option value=\"\">every category</option>");
            foreach (string c in ReportCategory.All)
            {
                page.Raw("<option value=\"").Text(c).Raw("\"").Raw(c == category ? " selected" : "").Raw(">").Text(ReportCategory.Title(c)).Raw("</option>");
            }
            page.Raw("</select><input name=\"player\" placeholder=\"player id\" aria-label=\"player id\" inputmode=\"numeric\" value=\"").Text(player)
                .Raw("\"><button type=\"submit\">Filter</button></form><p class=\"muted\">Open reports first, the longest waiting first.</p>");
            ReportRows(page, reports, 0);
            page.Pager(http, paging, more);
        }));
    }

    public async ValueTask<(int, string)> AuditAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        string who = http.Request.Query["operator"].ToString().Trim();
        string action = http.Request.Query["action"].ToString().Trim();
        string account = http.Request.Query["account"].ToString().Trim();
        int accountId = int.TryParse(account, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
        Paging paging = Paging.From(http);
        List<object?[]> rows = await queries.RowsAsync(
            "SELECT id, at, operator, action, account_id, detail FROM console_audit WHERE (@operator = '' OR operator = @operator) " +
            "AND (@action = '' OR action = @action) AND (@account < 0 OR account_id = @account) ORDER BY id DESC" + paging.Sql,
            ("@operator", who), ("@action", action), ("@account", accountId)).ConfigureAwait(false);
        bool more = paging.Cut(rows);
        return (200, Html.Page("Audit log", op, token, flash, page =>
        {
            page.Raw("<form method=\"get\" class=\"row\" action=\"/console/audit\">")
                .Raw("<input name=\"operator\" placeholder=\"operator\" aria-label=\"operator\" value=\"").Text(who).Raw("\">")
                .Raw("<input name=\"action\" placeholder=\"action\" aria-label=\"action\" value=\"").Text(action).Raw("\">")
                .Raw("<input name=\"account\" placeholder=\"account id\" aria-label=\"account id\" inputmode=\"numeric\" value=\"").Text(account).Raw("\">")
                .Raw("<button type=\"submit\">Filter</button></form>");
            page.Table(["#", "Time", "Operator", "Action", "Account", "Detail"], list =>
            {
                foreach (object?[] r in rows)
                {
                    list.Raw("<tr><td>").Text(r[0]).Raw("</td><td>").When(r[1]).Raw("</td><td>").Text(r[2]).Raw("</td><td>").Text(r[3]).Raw("</td><td>");
                    if (r[4] is not null) list.Link("/console/accounts/" + Html.E(r[4]), r[4]);
                    list.Raw("</td><td>").Text(r[5]).Raw("</td></tr>");
                }
            });
            page.Pager(http, paging, more);
        }));
    }

    public async ValueTask<(int, string)> OperatorsAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        if (!op.IsAdmin) return (403, Html.Page("Not allowed", op, token, new ConsoleFlash("Only admins may see the operators.", true), _ => { }));
        List<object?[]> operators = await queries.RowsAsync(
            "SELECT o.name, o.role, o.created, (SELECT COUNT(*) FROM console_sessions s WHERE s.operator = o.name AND s.created >= @since) " +
            "FROM operators o ORDER BY o.name", ("@since", Now - (long)OperatorStore.MaxSession.TotalMilliseconds)).ConfigureAwait(false);
        return (200, Html.Page("Operators", op, token, flash, page =>
        {
            page.Raw("<p class=\"muted\">Operators are added, changed and removed with the service's \"operator\" command.</p>");
            page.Table(["Name", "Role", "Password set", "Open sessions", ""], rows =>
            {
                foreach (object?[] o in operators)
                {
                    rows.Raw("<tr><td>").Visible(o[0]).Raw("</td><td>").Text(o[1]).Raw("</td><td>").When(o[2]).Raw("</td><td>").Text(o[3]).Raw("</td><td>");
                    if (Convert.ToInt64(o[3], CultureInfo.InvariantCulture) > 0)
                    {
                        rows.Form("/console/operators/end-sessions", token, f => f.Raw("<input type=\"hidden\" name=\"name\" value=\"").Text(o[0])
                            .Raw("\"><button type=\"submit\" class=\"danger\">End sessions</button>"), "inline");
                    }
                    rows.Raw("</td></tr>");
                }
            });
        }));
    }

    public static void ReportRows(Html page, List<object?[]> reports, int about) =>
        page.Table(["#", "Sent", "Reporter", "Reported", "Category", "Text", "Repeats", "Outcome"], rows =>
        {
            foreach (object?[] r in reports)
            {
                string text = (string?)r[5] ?? "";
                rows.Raw("<tr><td>").Link("/console/reports/" + Html.E(r[0]), r[0]).Raw("</td><td>").When(r[1]).Raw("</td><td>");
                Who(rows, r[2], about);
                rows.Raw("</td><td>");
                Who(rows, r[3], about);
                rows.Raw("</td><td>").Text(ReportCategory.Title((string)r[4]!)).Raw("</td><td>").Text(text.Length > 80 ? text[..80] + "…" : text)
                    .Raw("</td><td>").Text(r[6]).Raw("</td><td>").Text(r[7] ?? "open").Raw("</td></tr>");
            }
        });

    private static void Who(Html page, object? id, int about)
    {
        if (Convert.ToInt64(id, CultureInfo.InvariantCulture) == about) page.Raw("<strong>this account</strong>");
        else page.Link("/console/accounts/" + Html.E(id), id);
    }

    public static void Field(Html page, string name, object? value) => page.Raw("<dt>").Text(name).Raw("</dt><dd>").Text(value).Raw("</dd>");

    public static void State(Html page, object? bannedUntil, object? mutedUntil, long now)
    {
        long banned = bannedUntil is null ? 0 : Convert.ToInt64(bannedUntil, CultureInfo.InvariantCulture);
        long muted = mutedUntil is null ? 0 : Convert.ToInt64(mutedUntil, CultureInfo.InvariantCulture);
        if (banned > now) page.Raw(Bad + "banned ").Text(ConsoleActions.Time(banned) is var b && b == "for good" ? b : "until " + b).Raw("</span> ");
        if (muted > now) page.Raw(Bad + "muted ").Text(ConsoleActions.Time(muted) is var m && m == "for good" ? m : "until " + m).Raw("</span> ");
        if (banned <= now && muted <= now) page.Raw(Ok + "in good standing</span>");
    }
}
