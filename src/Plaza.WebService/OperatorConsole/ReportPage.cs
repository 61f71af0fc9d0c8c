/*
 * Builds the page on which an operator works a single report, returning an HTTP status with the
 * finished HTML. RenderAsync first loads the report, then its chat lines, its history and the
 * notes on the reported account, and only then writes the page from those rows in a synchronous
 * callback. Nothing is changed here: closing and reopening are forms that post to paths under the
 * report's own address. The choices in the close form come from ReportOutcome, cut down to what
 * the operator's role is offered.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Plaza.Protocol.Web;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// One report, worked where it is read: its details, the chat of the moment with the reported player's lines
/// marked, its history of closes and reopens, a note on the reported account, and the close with its outcome (a
/// mute or a ban that the close applies, or explicitly none); an admin reopens a closed one.
/// </summary>
public sealed class ReportPage(ConsoleQueries queries)
{
    public async ValueTask<(int, string)> RenderAsync(HttpContext http, Operator op, string token, ConsoleFlash? flash)
    {
        // A missing or non-numeric id throws here; only a well-formed id that finds no row reaches
        // the 404 below.
        long id = long.Parse((string)http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        // The cells are read by position further down (r[0] is at, r[13] closed_at, r[15]
        // outcome), so a column added or moved here shifts those indexes. Both joins are inner: a
        // report lacking either account row counts as not found.
        List<object?[]> found = await queries.RowsAsync(
            "SELECT r.at, r.reporter, a1.nickname, r.reported, a2.nickname, r.category, r.text, r.server, r.reporter_pos, r.reported_pos, " +
            "r.positions_from, r.joined, r.last_at, r.closed_at, r.closed_by, r.outcome FROM reports r " +
            "JOIN accounts a1 ON a1.id = r.reporter JOIN accounts a2 ON a2.id = r.reported WHERE r.id = @id", ("@id", id)).ConfigureAwait(false);
        // The caller's flash is dropped here in favour of the message about the missing report.
        if (found.Count == 0) return (404, Html.Page("No such report", op, token, new ConsoleFlash($"Report {id} does not exist.", true), _ => { }));
        object?[] r = found[0];
        // Convert accepts whichever integer type the database driver boxed, where a direct
        // unboxing cast would need the exact one.
        long reported = Convert.ToInt64(r[3], CultureInfo.InvariantCulture);
        // The left join keeps lines that have no chat_hidden row; their last cell is then null.
        List<object?[]> chat = await queries.RowsAsync(
            "SELECT c.line_id, c.at, c.account_id, c.line, h.at FROM report_chat c LEFT JOIN chat_hidden h ON h.line_id = c.line_id " +
            "WHERE c.report_id = @id ORDER BY c.line_id", ("@id", id)).ConfigureAwait(false);
        List<object?[]> history = await queries.RowsAsync(
            "SELECT at, operator, action, outcome FROM report_events WHERE report_id = @id ORDER BY id", ("@id", id)).ConfigureAwait(false);
        // Notes come newest first and stop at 20, while the history above runs oldest first and
        // has no limit.
        List<object?[]> notes = await queries.RowsAsync(
            "SELECT at, operator, text FROM account_notes WHERE account_id = @account ORDER BY id DESC LIMIT 20", ("@account", (int)reported)).ConfigureAwait(false);
        string self = "/console/reports/" + id.ToString(CultureInfo.InvariantCulture);
        string account = "/console/accounts/" + reported.ToString(CultureInfo.InvariantCulture);
        return (200, Html.Page($"Report {id}", op, token, flash, page =>
        {
            page.Raw("<dl>");
            ConsolePages.Field(page, "Sent", Html.Time(r[0]));
            page.Raw("<dt>Reporter</dt><dd>").Link("/console/accounts/" + Html.E(r[1]), $"{r[2]} ({r[1]})").Raw("</dd>");
            page.Raw("<dt>Reported</dt><dd>").Link(account, $"{r[4]} ({r[3]})").Raw("</dd>");
            ConsolePages.Field(page, "Category", ReportCategory.Title((string)r[5]!));
            page.Raw("<dt>Text</dt><dd style=\"white-space:pre-wrap\">").Text(r[6]).Raw("</dd>");
            ConsolePages.Field(page, "Relay host", r[7]);
            ConsolePages.Field(page, "Positions", (string)r[10]! == "game"
                ? $"reporter {r[8]}, reported {r[9]} (as the reporter's game sent them; the backend keeps none)"
                : "not known (the report carried none, and the backend keeps none)");
            ConsolePages.Field(page, "Repeats", $"{r[11]} more within ten minutes, the last at {Html.Time(r[12])}");
            ConsolePages.Field(page, "State", r[13] is null ? "open" : $"closed {Html.Time(r[13])} by {r[14]}: {r[15]}");
            page.Raw("</dl>");
            // A null closed_at is what makes a report open. Any operator then gets the close form;
            // once it is set, an admin gets the reopen button and a moderator only the
            // explanation.
            if (r[13] is null) CloseForm(page, op, token, self);
            else if (op.IsAdmin) page.Form(self + "/reopen", token, f => f.Raw("<button type=\"submit\">Reopen report</button>"));
            else page.Raw("<p class=\"muted\">Closed reports are reopened by an admin.</p>");

            page.Raw("<h2>Chat of the relay host when the report was sent</h2><p class=\"muted\">The reported player's lines are marked.</p>");
            ConsolePages.ChatRows(page, chat, token, self, reported, hosts: false);
            AccountPage.Notes(page, token, notes, account, self);
            page.Raw("<h2>History</h2>");
            page.Table(["Time", "Operator", "Action", "Outcome"], rows =>
            {
                foreach (object?[] e in history)
                {
                    rows.Raw("<tr><td>").When(e[0]).Raw("</td><td>").Text(e[1]).Raw("</td><td>").Text(e[2]).Raw("</td><td>").Text(e[3]).Raw("</td></tr>");
                }
            });
        }));
    }

    private static void CloseForm(Html page, Operator op, string token, string self)
    {
        page.Raw("<h2>Close with an outcome</h2>");
        page.Form(self + "/close", token, f =>
        {
            f.Raw("<select name=\"outcome\" aria-label=\"outcome\">");
            // For a moderator, Offered leaves out bans of 0 (for good) or over 24 hours, so a
            // 24-hour ban would stay and a 48-hour one would not. The option carries Value, such
            // as "ban:24", because ReportOutcome.Parse matches that exact string; Choice is only
            // the label.
            foreach (ReportOutcome o in ReportOutcome.Offered(op.IsAdmin)) f.Raw("<option value=\"").Text(o.Value).Raw("\">").Text(o.Choice).Raw("</option>");
            f.Raw("</select><input name=\"note\" placeholder=\"reason or note\" aria-label=\"reason or note\" maxlength=\"500\">")
                .Raw("<button type=\"submit\" class=\"danger\">Close report</button>");
        });
        page.Raw("<p class=\"muted\">A mute or a ban is applied to the reported account with the close; a ban's reason is the note.</p>");
    }
}
