using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>The "tick" a routine's web calls carry so that no cache between answers them: one random number per routine.</summary>
public static class WebTick
{
    public static string New() => Random.Shared.Next(0, 100000).ToString(CultureInfo.InvariantCulture);
}
