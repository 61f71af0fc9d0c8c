using System.Net;
using System.Text.RegularExpressions;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Reading the console's pages as an operator does: the cells of a column, and every page of a list.</summary>
public static partial class ConsolePages
{
    /// <summary>The texts of a column's cells (by its head), in order, tags removed.</summary>
    public static string[] Column(string html, string head) =>
        [.. Regex.Matches(html, $"<td (?:class=\"free\" )?data-label=\"{Regex.Escape(head)}\">(.*?)</td>").Select(m => WebUtility.HtmlDecode(Tags().Replace(m.Groups[1].Value, "")))];

    /// <summary>The next page's link of the pager, if any.</summary>
    public static string? Older(string html) => OlderLink().Match(html) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : null;

    /// <summary>Every page of a list from the first, each page's HTML, following "Older" until none.</summary>
    public static async Task<List<string>> AllPagesAsync(ConsoleClient client, string first)
    {
        var pages = new List<string>();
        for (string? next = first; next is not null && pages.Count < 100; )
        {
            (int status, string html) = await client.GetAsync(next);
            Assert.True(status == 200, html);
            pages.Add(html);
            next = Older(html);
        }
        return pages;
    }

    /// <summary>Only the part of a page under the heading with the given id, up to the next heading.</summary>
    public static string Section(string html, string id)
    {
        int start = html.IndexOf($"<h2 id=\"{id}\">", StringComparison.Ordinal);
        Assert.True(start >= 0, "no section " + id);
        int end = html.IndexOf("<h2", start + 4, StringComparison.Ordinal);
        return end < 0 ? html[start..] : html[start..end];
    }

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tags();

    [GeneratedRegex("<a href=\"([^\"]+)\">Older ")]
    private static partial Regex OlderLink();
}
