/*
 * Pairs each console POST route, sign-in aside, with a call that exercises it and with the rows
 * that call needs. ConsoleTests looks up Calls by route pattern, runs PrepareAsync for the same
 * route and target, and then invokes the call. The keys must match the service's route patterns
 * character for character, since ConsoleTests compares them with the registered endpoints.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Each console POST route, by its route pattern, and a call of it that should change something.</summary>
public static class ConsoleRoutes
{
    /// <summary>
    /// A new POST route needs an entry here, or the audit test fails. Sign-in is left out because
    /// it needs a client without a session; that test handles it apart.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<ConsoleClient, ConsoleTarget, Task<(int Status, string Html)>>> Calls =
        new Dictionary<string, Func<ConsoleClient, ConsoleTarget, Task<(int, string)>>>
        {
            // Ends the session of the client itself, so the target is not used.
            ["/console/signout"] = (c, _) => c.PostAsync("/console/signout"),
            ["/console/accounts/{id:int}/mute"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/mute", ("minutes", "15")),
            ["/console/accounts/{id:int}/unmute"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/unmute"),
            ["/console/accounts/{id:int}/ban"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/ban", ("hours", "24"), ("reason", "spam")),
            ["/console/accounts/{id:int}/unban"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/unban"),
            ["/console/accounts/{id:int}/coins"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/coins", ("delta", "5"), ("reason", "refund")),
            ["/console/accounts/{id:int}/note"] = (c, t) => c.PostAsync($"/console/accounts/{t.Account}/note", ("text", "warned in chat")),
            ["/console/chat/{line:long}/hide"] = (c, t) => c.PostAsync($"/console/chat/{Num(t.Line)}/hide", ("server", t.Server)),
            ["/console/reports/{id:long}/close"] = (c, t) => c.PostAsync($"/console/reports/{Num(t.Report)}/close", ("outcome", "none")),
            ["/console/reports/{id:long}/reopen"] = (c, t) => c.PostAsync($"/console/reports/{Num(t.Report)}/reopen"),
            ["/console/operators/end-sessions"] = (c, t) => c.PostAsync("/console/operators/end-sessions", ("name", t.Operator)),
        };

    /// <summary>What a route needs in place before its call changes something (written straight to the database).</summary>
    public static async Task PrepareAsync(string route, RunningService service, ConsoleTarget target)
    {
        // A fresh target has no limit to lift and its report is open, so these three routes need a
        // row written first; the rest work on the target as created. Writing by SQL adds no audit
        // row.
        string? sql = route switch
        {
            "/console/accounts/{id:int}/unmute" =>
                "INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@a, 0, '', 99999999999999)",
            "/console/accounts/{id:int}/unban" =>
                "INSERT INTO account_limits (account_id, banned_until, ban_reason, muted_until) VALUES (@a, 99999999999999, 'spam', 0)",
            "/console/reports/{id:long}/reopen" => "UPDATE reports SET closed_at = 1, closed_by = 'ana', outcome = 'no action' WHERE reported = @a",
            _ => null,
        };
        if (sql is not null) await service.ExecuteAsync(sql, ("@a", target.Player.Id));
    }

    /// <summary>
    /// Writes ids the same way whatever the culture of the machine.
    /// </summary>
    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
