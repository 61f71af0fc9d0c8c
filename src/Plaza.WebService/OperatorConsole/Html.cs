using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// Writes the console's pages. Every value that comes from players, operators or the database goes through
/// <see cref="Text"/>, <see cref="Visible"/> (or <see cref="E"/>), which encode it; only this class's own markup is
/// written raw, so a "&lt;td&gt;" in the markup is always the console's own.
/// </summary>
public sealed class Html
{
    private const string Style =
        "body{font:16px/1.45 system-ui,sans-serif;margin:0;color:#1d232b;background:#fafafa}" +
        "header{background:#22313f;color:#fff;padding:.5rem 1rem;display:flex;flex-wrap:wrap;gap:.25rem 1rem;align-items:center}" +
        "header a{color:#fff;text-decoration:none;padding:.25rem 0}header a:hover{text-decoration:underline}header .who{margin-left:auto;opacity:.85}" +
        "main{padding:1rem;max-width:1100px}h1{font-size:1.4rem;margin:.2rem 0 1rem;overflow-wrap:anywhere}h2{font-size:1.1rem;margin:1.5rem 0 .5rem}" +
        ".scroll{overflow-x:auto}table{border-collapse:collapse;width:100%;background:#fff}" +
        "th,td{border-bottom:1px solid #e2e2e2;padding:.35rem .5rem;text-align:left;vertical-align:top;overflow-wrap:break-word}th{background:#f0f2f4;font-weight:600}" +
        "td.free{overflow-wrap:anywhere;min-width:8rem}time,th,button,.tag{white-space:nowrap}a{overflow-wrap:anywhere}tr.mark td{background:#fff4d6}" +
        "input,select,textarea,button{font:inherit;padding:.4rem;border:1px solid #bbb;border-radius:4px;max-width:100%;box-sizing:border-box}" +
        "button{background:#2b5d8a;color:#fff;border-color:#2b5d8a;cursor:pointer}button.danger{background:#a3302b;border-color:#a3302b}" +
        "form.row{display:flex;flex-wrap:wrap;gap:.4rem;align-items:center;margin:.3rem 0}form.inline{display:inline}" +
        ".flash{background:#e8f4e1;border:1px solid #8fbf6d;padding:.5rem .75rem;border-radius:4px;margin-bottom:1rem;overflow-wrap:anywhere}" +
        ".error{background:#fbe9e8;border-color:#d28b86}.muted{color:#777}.tag{padding:0 .35rem;border-radius:3px;background:#eee}" +
        ".tag.bad{background:#f6d3d1}.tag.ok{background:#d9efd0}.cf{font:.75em monospace;background:#ffe08a;color:#5a3d00;border-radius:3px;padding:0 .15em}" +
        ".cards{display:grid;grid-template-columns:repeat(auto-fit,minmax(260px,1fr));gap:1rem}" +
        ".card{background:#fff;border:1px solid #e2e2e2;border-radius:6px;padding:.75rem;min-width:0}" +
        ".pager{display:flex;flex-wrap:wrap;gap:1rem;align-items:center;margin:.5rem 0}" +
        "dl{display:grid;grid-template-columns:auto 1fr;gap:.15rem .75rem;margin:0}dt{color:#666}dd{margin:0;overflow-wrap:anywhere;min-width:0}.card h2{margin-top:0}" +
        // On a phone each table row becomes a card of labelled lines, so that no column or button is off-screen.
        "@media (max-width:700px){main{padding:.6rem}.cards{grid-template-columns:minmax(0,1fr)}" +
        ".scroll table,.scroll tbody,.scroll tr,.scroll td{display:block;width:auto}.scroll thead{display:none}" +
        ".scroll tr{border:1px solid #e2e2e2;border-radius:6px;margin:.5rem 0;background:#fff}.scroll td{border:none;padding:.15rem .6rem;overflow-wrap:anywhere}" +
        ".scroll td[data-label]:not([data-label=''])::before{content:attr(data-label) \": \";color:#666;font-size:.85em}" +
        "form.row input,form.row select{flex:1 1 9rem;min-width:0}dl{grid-template-columns:minmax(0,1fr)}dt{margin-top:.3rem}}";

    // Columns of text that players or relays choose, which may hold long words; only these break within words, so
    // that short words elsewhere never do.
    private static readonly HashSet<string> FreeText = new(StringComparer.Ordinal) { "Text", "Line", "Detail", "Outcome", "Relay host", "Device id", "Made by", "Nickname", "Host named" };

    /// <summary>
    /// Starts at 8192 characters to spare small pages repeated growth; longer pages still grow it.
    /// </summary>
    private readonly StringBuilder text = new(8 * 1024);

    /// <summary>
    /// Null and DBNull become empty text. Numbers and dates are formatted with the invariant
    /// culture, so 1.5 stays "1.5" on a server whose culture writes a comma. The encoder also
    /// escapes quotes, which is why the result can stand inside a double-quoted attribute as well
    /// as between tags.
    /// </summary>
    public static string E(object? value) => HtmlEncoder.Default.Encode(value switch
    {
        null or DBNull => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    });

    /// <summary>The console's own markup.</summary>
    public Html Raw(string markup)
    {
        // Nothing is encoded here, so pass only fixed markup; a value spliced into the string
        // would be read as HTML.
        text.Append(markup);
        return this;
    }

    /// <summary>A value, encoded.</summary>
    public Html Text(object? value)
    {
        text.Append(E(value));
        return this;
    }

    /// <summary>
    /// A value, encoded, with every character that shows nothing or turns the text around (controls, format
    /// characters such as direction marks and zero-width spaces, separators, spaces other than the plain one)
    /// shown as its code point, so that "dev2\u202Egnp.exe" reads as it is stored.
    /// </summary>
    public Html Visible(object? value)
    {
        string s = value is null or DBNull ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        int plain = 0;
        for (int i = 0; i < s.Length;)
        {
            Rune rune = Rune.GetRuneAt(s, i);
            if (IsHidden(rune))
            {
                text.Append(HtmlEncoder.Default.Encode(s[plain..i]));
                text.Append("<span class=\"cf\">U+").Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture)).Append("</span>");
                plain = i + rune.Utf16SequenceLength;
            }
            i += rune.Utf16SequenceLength;
        }
        text.Append(HtmlEncoder.Default.Encode(s[plain..]));
        return this;
    }

    private static bool IsHidden(Rune rune) => rune.Value != ' ' && Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or
        UnicodeCategory.SpaceSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned
        || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or (>= 0xFE00 and <= 0xFE0F);

    /// <summary>A time in UTC that does not wrap.</summary>
    public Html When(object? unixMs) => unixMs is null or DBNull
        ? this
        : Raw("<time>").Text(DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(unixMs, CultureInfo.InvariantCulture)).UtcDateTime
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Raw("</time>");

    /// <summary>The hidden anti-forgery field that every form carries.</summary>
    public Html Token(string token) => Raw("<input type=\"hidden\" name=\"" + ConsoleEndpoints.TokenField + "\" value=\"").Text(token).Raw("\">");

    /// <summary>A hidden field with the page to come back to after the form's action.</summary>
    public Html Back(string path) => Raw("<input type=\"hidden\" name=\"back\" value=\"").Text(path).Raw("\">");

    /// <summary>A form that posts to the path, with the anti-forgery token; the body holds its fields.</summary>
    public Html Form(string action, string token, Action<Html> fields, string css = "row")
    {
        // The action is encoded but css is written as given, so css must be a fixed class name.
        Raw("<form method=\"post\" class=\"" + css + "\" action=\"").Text(action).Raw("\">").Token(token);
        fields(this);
        return Raw("</form>");
    }

    /// <summary>
    /// A table; each cell of the rows gets its column's head as a label, shown on narrow screens. Without rows, a
    /// line that says there are none.
    /// </summary>
    public Html Table(IReadOnlyList<string> heads, Action<Html> rows)
    {
        int table = text.Length;
        Raw("<div class=\"scroll\"><table><thead><tr>");
        foreach (string head in heads) Raw("<th>").Text(head).Raw("</th>");
        Raw("</tr></thead><tbody>");
        int start = text.Length;
        rows(this);
        string body = text.ToString(start, text.Length - start);
        if (body.Length == 0)
        {
            text.Length = table;
            return Raw("<p class=\"muted\">None.</p>");
        }
        text.Length = start;
        int column = 0;
        for (int i = 0; i < body.Length;)
        {
            if (string.CompareOrdinal(body, i, "<tr", 0, 3) == 0) column = 0;
            if (string.CompareOrdinal(body, i, "<td>", 0, 4) == 0)
            {
                string head = column < heads.Count ? heads[column] : "";
                text.Append(FreeText.Contains(head) ? "<td class=\"free\" data-label=\"" : "<td data-label=\"").Append(E(head)).Append("\">");
                column++;
                i += 4;
                continue;
            }
            text.Append(body[i]);
            i++;
        }
        return Raw("</tbody></table></div>");
    }

    /// <summary>
    /// Encoding keeps the address inside its attribute but does not check its scheme or escape
    /// query values; the caller builds a valid address first.
    /// </summary>
    public Html Link(string href, object? label) => Raw("<a href=\"").Text(href).Raw("\">").Text(label).Raw("</a>");

    /// <summary>Links to the pages before and after this one, keeping the request's other query values.</summary>
    public Html Pager(HttpContext http, Paging paging, bool more, string key = Paging.Key)
    {
        if (paging.Page == 1 && !more) return this;
        Raw("<nav class=\"pager\" aria-label=\"pages\">");
        if (paging.Page > 1) Link(PageLink(http, key, paging.Page - 1), "‹ Newer");
        Raw("<span class=\"muted\">").Text($"page {paging.Page}").Raw("</span>");
        if (more) Link(PageLink(http, key, paging.Page + 1), "Older ›");
        return Raw("</nav>");
    }

    private static string PageLink(HttpContext http, string key, int page)
    {
        var query = new StringBuilder();
        foreach ((string name, Microsoft.Extensions.Primitives.StringValues values) in http.Request.Query)
        {
            if (name == key) continue;
            foreach (string? value in values) query.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? "")).Append('&');
        }
        query.Append(Uri.EscapeDataString(key)).Append('=').Append(page.ToString(CultureInfo.InvariantCulture));
        return http.Request.Path + "?" + query;
    }

    /// <summary>The whole page around the body: the menu for a signed-in operator, the flash message if any.</summary>
    public static string Page(string title, Operator? op, string? token, ConsoleFlash? flash, Action<Html> body)
    {
        var page = new Html();
        page.Raw("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
            "<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\"><title>").Text(title)
            .Raw(" · Plaza console</title><style>" + Style + "</style></head><body><header><strong>Plaza console</strong>");
        if (op is not null && token is not null)
        {
            page.Raw("<nav><a href=\"/console/regions\">Regions</a> · <a href=\"/console/accounts\">Accounts</a> · " +
                "<a href=\"/console/chat\">Chat</a> · <a href=\"/console/reports\">Reports</a> · <a href=\"/console/audit\">Audit</a>");
            if (op.IsAdmin) page.Raw(" · <a href=\"/console/operators\">Operators</a>");
            page.Raw("</nav><span class=\"who\">").Text(op.Name).Raw(" (").Text(op.Role).Raw(")</span>");
            page.Form("/console/signout", token, f => f.Raw("<button type=\"submit\">Sign out</button>"), "inline");
        }
        page.Raw("</header><main><h1>").Text(title).Raw("</h1>");
        if (flash is { } shown) page.Raw(shown.IsError ? "<p class=\"flash error\" role=\"alert\">" : "<p class=\"flash\" role=\"status\">").Text(shown.Message).Raw("</p>");
        body(page);
        return page.Raw("<p class=\"muted\">Times are UTC.</p></main></body></html>").ToString();
    }

    /// <summary>
    /// Takes a raw database value: a null column shows as an empty cell, and any integer width is
    /// widened to long before formatting.
    /// </summary>
    public static string Time(object? unixMs) => unixMs is null or DBNull ? "" : ConsoleActions.Time(Convert.ToInt64(unixMs, CultureInfo.InvariantCulture));

    public override string ToString() => text.ToString();
}
