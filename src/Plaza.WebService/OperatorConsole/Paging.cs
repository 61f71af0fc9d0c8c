using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Plaza.WebService.OperatorConsole;

/// <summary>One page of a list: which page (from 1, by the query value named Key) and how many rows a page holds.</summary>
public readonly record struct Paging(int Page, int Size)
{
    public const string Key = "page";

    public const int DefaultSize = 50;

    // Far past any list that the console shows; keeps the offset a sane number.
    private const int MaxPage = 1_000_000;

    public static Paging From(HttpContext http, string key = Key, int size = DefaultSize) =>
        new(int.TryParse(http.Request.Query[key].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int page) && page is >= 1 and <= MaxPage ? page : 1, size);

    /// <summary>The LIMIT and OFFSET of the page, with one row more than it shows, so that <see cref="Cut"/> knows whether more follow.</summary>
    public string Sql => string.Create(CultureInfo.InvariantCulture, $" LIMIT {Size + 1} OFFSET {(long)(Page - 1) * Size}");

    /// <summary>Drops the extra row; whether there was one (a next page).</summary>
    public bool Cut(List<object?[]> rows)
    {
        if (rows.Count <= Size) return false;
        rows.RemoveRange(Size, rows.Count - Size);
        return true;
    }
}
