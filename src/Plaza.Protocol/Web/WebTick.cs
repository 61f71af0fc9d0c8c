using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>The "tick" a routine's web calls carry so that no cache between answers them: one random number per routine.</summary>
public static class WebTick
{
    /// <summary>The name of the URL's query parameter; the backend keeps its value with purse calls.</summary>
    public const string Query = "tick";

    public static string New() => Random.Shared.Next(0, 100000).ToString(CultureInfo.InvariantCulture);

    /// <summary>A routine's URL for <paramref name="path"/> (one of <see cref="WebPaths"/>) at the origin, with a new tick.</summary>
    public static string Url(string origin, string path) => origin + path + "?" + Query + "=" + New();
}
