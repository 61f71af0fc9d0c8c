/*
 * Builds the console's HTML in one string buffer through chained calls. Page creates an instance,
 * writes the head, the header and any flash message, then hands the same instance to the body
 * callback, whose output lands inside the main element. Form and Table work the same way, writing
 * their opening markup, running a callback and then closing. Output follows call order, so a
 * callback must write to the instance it receives and close the elements it opens.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// Writes the console's pages. Every value that comes from players, operators or the database goes through
/// <see cref="Text"/> (or <see cref="E"/>), which encodes it; only this class's own markup is written raw.
/// </summary>
public sealed class Html
{
    /// <summary>
    /// Inlined into each page by Page, so the console needs no separate stylesheet request. The
    /// class names here are the ones that Form, Table and Page write.
    /// </summary>
    private const string Style =
        "body{font:16px/1.45 system-ui,sans-serif;margin:0;color:#1d232b;background:#fafafa}" +
        "header{background:#22313f;color:#fff;padding:.5rem 1rem;display:flex;flex-wrap:wrap;gap:.25rem 1rem;align-items:center}" +
        "header a{color:#fff;text-decoration:none;padding:.25rem 0}header a:hover{text-decoration:underline}header .who{margin-left:auto;opacity:.85}" +
        "main{padding:1rem;max-width:1100px}h1{font-size:1.4rem;margin:.2rem 0 1rem}h2{font-size:1.1rem;margin:1.5rem 0 .5rem}" +
        ".scroll{overflow-x:auto}table{border-collapse:collapse;width:100%;background:#fff}" +
        "th,td{border-bottom:1px solid #e2e2e2;padding:.35rem .5rem;text-align:left;vertical-align:top}th{background:#f0f2f4;font-weight:600}" +
        "input,select,textarea,button{font:inherit;padding:.4rem;border:1px solid #bbb;border-radius:4px;max-width:100%}" +
        "button{background:#2b5d8a;color:#fff;border-color:#2b5d8a;cursor:pointer}button.danger{background:#a3302b;border-color:#a3302b}" +
        "form.row{display:flex;flex-wrap:wrap;gap:.4rem;align-items:center;margin:.3rem 0}form.inline{display:inline}" +
        ".flash{background:#e8f4e1;border:1px solid #8fbf6d;padding:.5rem .75rem;border-radius:4px;margin-bottom:1rem}" +
        ".error{background:#fbe9e8;border-color:#d28b86}.muted{color:#777}.tag{padding:0 .35rem;border-radius:3px;background:#eee}" +
        ".tag.bad{background:#f6d3d1}.tag.ok{background:#d9efd0}" +
        ".cards{display:grid;grid-template-columns:repeat(auto-fit,minmax(260px,1fr));gap:1rem}" +
        ".card{background:#fff;border:1px solid #e2e2e2;border-radius:6px;padding:.75rem}" +
        "dl{display:grid;grid-template-columns:auto 1fr;gap:.15rem .75rem;margin:0}dt{color:#666}dd{margin:0;overflow-wrap:anywhere}.card h2{margin-top:0}";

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

    /// <summary>The hidden anti-forgery field that every form carries.</summary>
    public Html Token(string token) => Raw("<input type=\"hidden\" name=\"" + ConsoleEndpoints.TokenField + "\" value=\"").Text(token).Raw("\">");

    /// <summary>A form that posts to the path, with the anti-forgery token; the body holds its fields.</summary>
    public Html Form(string action, string token, Action<Html> fields, string css = "row")
    {
        // The action is encoded but css is written as given, so css must be a fixed class name.
        Raw("<form method=\"post\" class=\"" + css + "\" action=\"").Text(action).Raw("\">").Token(token);
        fields(this);
        return Raw("</form>");
    }

    /// <summary>
    /// Heads are encoded as plain text, while the rows callback writes its own tr and td elements
    /// inside the tbody. The wrapping div lets a wide table scroll sideways without stretching the
    /// page.
    /// </summary>
    public Html Table(IEnumerable<string> heads, Action<Html> rows)
    {
        Raw("<div class=\"scroll\"><table><thead><tr>");
        foreach (string head in heads) Raw("<th>").Text(head).Raw("</th>");
        Raw("</tr></thead><tbody>");
        rows(this);
        return Raw("</tbody></table></div>");
    }

    /// <summary>
    /// Encoding keeps the address inside its attribute but does not check its scheme or escape
    /// query values; the caller builds a valid address first.
    /// </summary>
    public Html Link(string href, object? label) => Raw("<a href=\"").Text(href).Raw("\">").Text(label).Raw("</a>");

    /// <summary>The whole page around the body: the menu for a signed-in operator, the flash message if any.</summary>
    public static string Page(string title, Operator? op, string? token, ConsoleFlash? flash, Action<Html> body)
    {
        var page = new Html();
        page.Raw("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
            "<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\"><title>").Text(title)
            .Raw(" · Plaza console</title><style>" + Style + "</style></head><body><header><strong>Plaza console</strong>");
        // The sign-out form needs a token, so the menu appears only when both operator and token
        // are given; otherwise the header holds just the console's name.
        if (op is not null && token is not null)
        {
            page.Raw("<nav><a href=\"/console/regions\">Regions</a> · <a href=\"/console/accounts\">Accounts</a> · " +
                "<a href=\"/console/chat\">Chat</a> · <a href=\"/console/reports\">Reports</a> · <a href=\"/console/audit\">Audit</a></nav>");
            page.Raw("<span class=\"who\">").Text(op.Name).Raw(" (").Text(op.Role).Raw(")</span>");
            page.Form("/console/signout", token, f => f.Raw("<button type=\"submit\">Sign out</button>"), "inline");
        }
        page.Raw("</header><main><h1>").Text(title).Raw("</h1>");
        // An error gets the alert role, which screen readers announce at once; other messages get
        // the politer status role.
        if (flash is { } shown) page.Raw(shown.IsError ? "<p class=\"flash error\" role=\"alert\">" : "<p class=\"flash\" role=\"status\">").Text(shown.Message).Raw("</p>");
        body(page);
        return page.Raw("</main></body></html>").ToString();
    }

    /// <summary>
    /// Takes a raw database value: a null column shows as an empty cell, and any integer width is
    /// widened to long before formatting.
    /// </summary>
    public static string Time(object? unixMs) => unixMs is null or DBNull ? "" : ConsoleActions.Time(Convert.ToInt64(unixMs, CultureInfo.InvariantCulture));

    public override string ToString() => text.ToString();
}
