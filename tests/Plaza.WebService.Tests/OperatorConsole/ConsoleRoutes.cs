/*
 * Pairs route patterns with calls that post a filled-in form, so tests can compare the keys with
 * the endpoints a service registers and then run each route. A call needs a signed-in client,
 * whose last page supplies the token, and a target whose account, line and report ids fill the
 * path.
 */
using System.Globalization;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Each console POST route, by its route pattern, and a call of it that should change something.</summary>
public static class ConsoleRoutes
{
    /// <summary>
    /// Keys must equal the registered pattern text, constraints included. Their last segments must
    /// differ too, because ConsoleTests also looks a call up by suffix: "/ban" matches the ban
    /// route but not "/unban".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<ConsoleClient, ConsoleTarget, Task<(int Status, string Html)>>> Calls =
        new Dictionary<string, Func<ConsoleClient, ConsoleTarget, Task<(int, string)>>>
        {
            ["/console/signout"] = (c, _) => c.PostAsync("/console/signout"),
            ["/console/accounts/{id:int}/mute"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/mute", ("minutes", "15")),
            ["/console/accounts/{id:int}/unmute"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/unmute"),
            ["/console/accounts/{id:int}/ban"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/ban", ("hours", "24"), ("reason", "spam")),
            ["/console/accounts/{id:int}/unban"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/unban"),
            ["/console/accounts/{id:int}/coins"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/coins", ("delta", "5"), ("reason", "refund")),
            ["/console/accounts/{id:int}/note"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/note", ("text", "warned in chat")),
            ["/console/chat/{line:long}/hide"] = (c, t) => c.PostAsync($"/console/chat/{Num(t.Line)}/hide", ("server", t.Server)),
            ["/console/reports/{id:long}/close"] = (c, t) => c.PostAsync($"/console/reports/{Num(t.Report)}/close", ("outcome", "warned")),
        };

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
