/*
 * Maps the console's routes at startup and runs their requests. A signed-in request goes through
 * RunAsync, which checks address and session and then either renders a page or checks the form's
 * token, runs an action and redirects. The sign-in routes stand apart, since there is no session
 * yet: SignInAsync asks the guard, checks the password, opens a session in the store and puts its
 * id in the cookie. Later requests look that id up again through SessionAsync. Actions report
 * failure by an ActionResult or by throwing ForbiddenException or BadConsoleInputException, which
 * RunAsync turns into error pages.
 */
using System.Globalization;
using System.Net;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.WebService.Hosting;
using Plaza.WebService.Metrics;
using Plaza.WebService.Relays;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// "/console": server-rendered pages for moderators and admins, mapped only when "Service:Console" is true and
/// served only to loopback and "Service:ConsoleAllow" (others get 403); a request forwarded by a proxy that
/// "Service:KnownProxies" does not name is refused, whatever address it comes from. Every page but the sign-in
/// needs a session that is still open in the database; every POST needs the anti-forgery token of its form, and
/// the operator's role must allow the action (a refusal is audited). The game's endpoints never run any of this.
/// </summary>
public static class ConsoleEndpoints
{
    /// <summary>
    /// Links and form actions in ConsolePages, ConsoleFriends and ErrorAsync spell "/console" out,
    /// so a change here must be made there too. Both cookies also take it as their path.
    /// </summary>
    public const string Root = "/console";
    /// <summary>
    /// The scheme under which the cookie is read, written and deleted; the cookie options filled by
    /// AddCookie must be registered under the same name.
    /// </summary>
    public const string Scheme = "PlazaConsole";
    public const string TokenField = "__token";

    /// <summary>
    /// Carries one message across the redirect after an action: SetFlash writes it, and TakeFlash
    /// deletes it as soon as a page shows it.
    /// </summary>
    private const string FlashCookie = "plaza_console_flash";
    /// <summary>
    /// Holds the id of the session in the operator store. SessionAsync looks it up on each
    /// signed-in request, and signing out ends the session it names.
    /// </summary>
    private const string SessionClaim = "plaza:session";

    // Escaped, a long reason could pass the 4 KB that browsers keep of a cookie.
    private const int MaxFlash = 300;

    /// <summary>
    /// Called once while the app is being set up. The handlers capture the objects made here, so
    /// all requests share the same instances, and these must bear concurrent use.
    /// </summary>
    public static void MapConsole(this WebApplication app)
    {
        IServiceProvider services = app.Services;
        var settings = services.GetRequiredService<ConsoleSettings>();
        // When the console is off, no route is added and none of the services below is resolved.
        if (!settings.Enabled) return;
        ServiceSettings service = services.GetRequiredService<ServiceSettings>();
        var context = new ConsoleContext(
            settings,
            services.GetRequiredService<OperatorStore>(),
            services.GetRequiredService<ConsoleActions>(),
            services.GetRequiredService<ConsoleQueries>(),
            services.GetRequiredService<IAntiforgery>(),
            services.GetRequiredService<SignInGuard>(),
            services.GetRequiredService<ServiceMetrics>(),
            service.KnownProxies.Count > 0);
        TimeProvider clock = services.GetRequiredService<TimeProvider>();
        var pages = new ConsolePages(context.Queries, context.Metrics, services.GetRequiredService<RelayRefusals>(), clock, service.RelayFresh);
        var account = new AccountPage(context.Queries, clock);
        var report = new ReportPage(context.Queries);

        // Needs no check of its own: it only points to the regions page, which runs them all.
        app.MapGet(Root, http => Redirect(http, Root + "/regions"));
        app.MapGet(Root + "/signin", http => SignInPageAsync(context, http, null, 200));
        app.MapPost(Root + "/signin", http => SignInAsync(context, http));
        // Signing out is a POST through RunAsync, so it needs a live session and a valid form
        // token; the null role lets any operator do it.
        app.MapPost(Root + "/signout", http => RunAsync(context, http, null, async (op, _) =>
        {
            // SessionAsync has put the cookie's principal in http.User by now. The session is
            // ended in the store first, so that a copy of the cookie stops working too, not just
            // the one this browser deletes.
            if (http.User.FindFirst(SessionClaim)?.Value is { } session) await context.Operators.EndSessionAsync(session).ConfigureAwait(false);
            await context.Actions.AuditAsync(op.Name, "signout", "signed out").ConfigureAwait(false);
            await http.SignOutAsync(Scheme).ConfigureAwait(false);
            return (ActionResult.Ok("Signed out."), Root + "/signin");
        }));

        Page(app, context, "/regions", pages.RegionsAsync);
        Page(app, context, "/accounts", pages.AccountsAsync);
        // The int constraint keeps other text and numbers out of int's range from matching, so the
        // later int.Parse of the id does not fail. The long constraints below do the same for
        // reports and chat lines.
        Page(app, context, "/accounts/{id:int}", account.RenderAsync);
        Page(app, context, "/chat", pages.ChatAsync);
        Page(app, context, "/reports", pages.ReportsAsync);
        Page(app, context, "/reports/{id:long}", report.RenderAsync);
        Page(app, context, "/audit", pages.AuditAsync);
        Page(app, context, "/operators", pages.OperatorsAsync);

        Account(app, context, "mute", Operator.Moderator, (op, id, form) =>
        {
            // Only lengths that the form offers are taken, 0 for good included, and moderators may
            // use them all. What differs by role is mayShorten, which is true for admins alone.
            int minutes = Choice(form, "minutes", ConsolePages.MuteMinutes);
            return context.Actions.MuteAsync(op.Name, id, minutes, mayShorten: op.IsAdmin);
        });
        Account(app, context, "unmute", Operator.Admin, (op, id, _) => context.Actions.UnmuteAsync(op.Name, id));
        Account(app, context, "ban", Operator.Moderator, (op, id, form) =>
        {
            // Input is checked before the role's limit: a moderator who asks for 168 h without a
            // reason gets a 400 for the reason, and with one gets an audited 403.
            int hours = Choice(form, "hours", ConsolePages.BanHours);
            string reason = Required(form, "reason", ConsoleActions.MaxReason);
            // Moderators may ban for up to a day; longer bans and bans for good are for admins.
            if (!op.IsAdmin && hours is 0 or > 24) throw new ForbiddenException("Moderators may ban for up to 24 h.");
            return context.Actions.BanAsync(op.Name, id, hours, reason, mayShorten: op.IsAdmin);
        });
        Account(app, context, "unban", Operator.Admin, (op, id, _) => context.Actions.UnbanAsync(op.Name, id));
        Account(app, context, "coins", Operator.Admin, (op, id, form) =>
        {
            // A leading sign is allowed, spaces, separators and decimals are not: "-50" and "+50"
            // pass, while "1,000", "2.5" and numbers beyond int's range are refused. 0 is refused
            // as it would change nothing.
            if (!int.TryParse(form["delta"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int delta) || delta == 0)
            {
                throw new BadConsoleInputException("The change of coins must be a whole number other than 0.");
            }
            return context.Actions.AdjustCoinsAsync(op.Name, id, delta, Required(form, "reason", ConsoleActions.MaxReason));
        });
        Account(app, context, "note", Operator.Moderator, (op, id, form) =>
            context.Actions.NoteAsync(op.Name, id, Required(form, "text", ConsoleActions.MaxReason)));

        app.MapPost(Root + "/chat/{line:long}/hide", http => RunAsync(context, http, Operator.Moderator, async (op, form) =>
        {
            // The route value is named "line", not "id", so AccountOf finds no account when a
            // refusal here is audited.
            long line = long.Parse((string)http.Request.RouteValues["line"]!, CultureInfo.InvariantCulture);
            ActionResult result = await context.Actions.HideLineAsync(op.Name, line).ConfigureAwait(false);
            return (result, Back(form, Root + "/chat"));
        }));
        app.MapPost(Root + "/reports/{id:long}/close", http => RunAsync(context, http, Operator.Moderator, async (op, form) =>
        {
            long id = long.Parse((string)http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
            // Parse gives null for a text it does not know, which becomes a 400 before anything is
            // stored.
            ReportOutcome outcome = ReportOutcome.Parse(form["outcome"].ToString()) ?? throw new BadConsoleInputException("Choose an outcome.");
            // The route is open to moderators, but some outcomes are not, so the role is checked
            // again once the outcome is known. Throwing lets RunAsync audit the refusal.
            if (outcome.IsForAdmins && !op.IsAdmin) throw new ForbiddenException("Moderators may ban for up to 24 h.");
            // The note may be empty, which is why Required is not used; the length limit is the
            // same as for reasons.
            string note = form["note"].ToString().Trim();
            if (note.Length > ConsoleActions.MaxReason) throw new BadConsoleInputException($"The note is longer than {ConsoleActions.MaxReason} characters.");
            ActionResult result = await context.Actions.CloseReportAsync(op.Name, id, outcome, note, mayShorten: op.IsAdmin).ConfigureAwait(false);
            return (result, Root + "/reports/" + id.ToString(CultureInfo.InvariantCulture));
        }));
        app.MapPost(Root + "/reports/{id:long}/reopen", http => RunAsync(context, http, Operator.Admin, async (op, _) =>
        {
            long id = long.Parse((string)http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
            return (await context.Actions.ReopenReportAsync(op.Name, id).ConfigureAwait(false), Root + "/reports/" + id.ToString(CultureInfo.InvariantCulture));
        }));
        app.MapPost(Root + "/operators/end-sessions", http => RunAsync(context, http, Operator.Admin, async (op, form) =>
        {
            // 64 is also the longest name that SignInAsync accepts.
            string name = Required(form, "name", 64);
            return (await context.Actions.EndSessionsAsync(op.Name, name).ConfigureAwait(false), Root + "/operators");
        }));
    }

    /// <summary>
    /// Maps a GET page. With no action given, RunAsync calls render, so render must not be null
    /// here.
    /// </summary>
    private static void Page(WebApplication app, ConsoleContext context, string path, Func<HttpContext, Operator, string, ConsoleFlash?, ValueTask<(int, string)>> render) =>
        app.MapGet(Root + path, http => RunAsync(context, http, null, null, render));

    /// <summary>
    /// Maps a POST on one account, such as "/console/accounts/42/mute". It parses the id once for
    /// the action and afterwards returns to the form's "back" page, or to "/console/accounts/42" if
    /// that is missing or refused.
    /// </summary>
    private static void Account(WebApplication app, ConsoleContext context, string action, string role,
        Func<Operator, int, IFormCollection, ValueTask<ActionResult>> act) =>
        app.MapPost(Root + "/accounts/{id:int}/" + action, http => RunAsync(context, http, role, async (op, form) =>
        {
            int id = int.Parse((string)http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
            return (await act(op, id, form).ConfigureAwait(false), Back(form, Root + "/accounts/" + id.ToString(CultureInfo.InvariantCulture)));
        }));

    /// <summary>
    /// Runs a console request: the address check, the session, then either the page (GET) or, for a POST, the
    /// anti-forgery check, the role check and the action, whose outcome is shown on the page it redirects to. An
    /// action that the operator's role does not allow is refused and audited.
    /// </summary>
    private static async Task RunAsync(ConsoleContext context, HttpContext http, string? role,
        Func<Operator, IFormCollection, ValueTask<(ActionResult Result, string Next)>>? act,
        Func<HttpContext, Operator, string, ConsoleFlash?, ValueTask<(int, string)>>? render = null)
    {
        // The order of the steps matters: an address that is not allowed costs no database read,
        // and the session must be known before the token, which is tied to the signed-in user.
        if (!IsAllowed(context, http)) return;
        Operator? op = await SessionAsync(context, http).ConfigureAwait(false);
        if (op is null)
        {
            await Redirect(http, Root + "/signin").ConfigureAwait(false);
            return;
        }
        // Made for a POST as well, because the error page is drawn for the signed-in operator and
        // is handed a token too. It may set a cookie, so it must come before the response body
        // starts.
        string token = context.Antiforgery.GetAndStoreTokens(http).RequestToken!;
        // Reading the flash here also deletes its cookie, so the message shows on one page only.
        if (act is null)
        {
            (int status, string html) = await render!(http, op, token, TakeFlash(http)).ConfigureAwait(false);
            await WriteAsync(http, status, html).ConfigureAwait(false);
            return;
        }
        // On failure the answer has already been written, so there is nothing left to do but
        // return.
        if (!await IsTokenValidAsync(context, http).ConfigureAwait(false)) return;
        try
        {
            // Only the admin role is compared. Null and Moderator let any signed-in operator
            // through, and finer limits, such as the 24 h for bans, are thrown by the action
            // itself.
            if (role == Operator.Admin && !op.IsAdmin) throw new ForbiddenException("Only admins may do this.");
            IFormCollection form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            (ActionResult result, string next) = await act(op, form).ConfigureAwait(false);
            // A failed result is shown on the POST's own address with its status and no redirect.
            // Just the 403s among them are audited; a plain failure, such as a missing target, is
            // not a refusal.
            if (!result.Done)
            {
                if (result.Status == StatusCodes.Status403Forbidden) await AuditRefusalAsync(context, http, op, result.Message).ConfigureAwait(false);
                await ErrorAsync(http, op, token, result.Status, result.Message).ConfigureAwait(false);
                return;
            }
            // The message goes in a cookie because the page that shows it is a new request. The
            // cookie header must be set before the response is finished.
            SetFlash(http, result.Message);
            await Redirect(http, next).ConfigureAwait(false);
        }
        catch (ForbiddenException e)
        {
            // Audited before the page is written, so the record does not depend on the browser
            // receiving the answer.
            await AuditRefusalAsync(context, http, op, e.Message).ConfigureAwait(false);
            await ErrorAsync(http, op, token, StatusCodes.Status403Forbidden, e.Message).ConfigureAwait(false);
        }
        catch (BadConsoleInputException e)
        {
            await ErrorAsync(http, op, token, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
        }
    }

    private static ValueTask AuditRefusalAsync(ConsoleContext context, HttpContext http, Operator op, string message) =>
        context.Actions.AuditAsync(op.Name, "refused", $"{op.Role} asked for {http.Request.Path}: {message}", AccountOf(http));

    /// <summary>
    /// Report routes have an "id" too, so the path is checked as well: "/console/accounts/42/unban"
    /// gives 42, while "/console/reports/42/reopen" gives null and the audit row names no account.
    /// </summary>
    private static int? AccountOf(HttpContext http) =>
        http.Request.RouteValues.TryGetValue("id", out object? id) && http.Request.Path.StartsWithSegments(Root + "/accounts") &&
        int.TryParse(id as string, NumberStyles.None, CultureInfo.InvariantCulture, out int account) ? account : null;

    /// <summary>
    /// Serves both the plain GET and the failed attempts of SignInAsync. Without an error it shows
    /// a waiting flash, such as "Signed out."; with one it shows the error and leaves any flash
    /// cookie alone.
    /// </summary>
    private static async Task SignInPageAsync(ConsoleContext context, HttpContext http, string? error, int status)
    {
        // The GET route calls this method directly, so the address is checked here although
        // SignInAsync has already done so on its way in.
        if (!IsAllowed(context, http)) return;
        string token = context.Antiforgery.GetAndStoreTokens(http).RequestToken!;
        ConsoleFlash? flash = error is null ? TakeFlash(http) : new ConsoleFlash(error, true);
        string html = Html.Page("Sign in", null, null, flash, page => page.Form(Root + "/signin", token, f => f
            .Raw("<label>Name <input name=\"name\" autocomplete=\"username\" required></label>")
            .Raw("<label>Password <input name=\"password\" type=\"password\" autocomplete=\"current-password\" required></label>")
            .Raw("<button type=\"submit\">Sign in</button>")));
        await WriteAsync(http, status, html).ConfigureAwait(false);
    }

    private static async Task SignInAsync(ConsoleContext context, HttpContext http)
    {
        if (!IsAllowed(context, http) || !await IsTokenValidAsync(context, http).ConfigureAwait(false)) return;
        IFormCollection form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        // The name is trimmed but the password is not, since spaces may be part of it.
        string name = form["name"].ToString().Trim();
        string password = form["password"].ToString();
        // Refused before the guard or the operator store sees them, which also bounds the length
        // of what is hashed or logged later.
        if (name.Length is 0 or > 64 || password.Length > 256)
        {
            await SignInPageAsync(context, http, "Give a name and a password.", StatusCodes.Status401Unauthorized).ConfigureAwait(false);
            return;
        }
        IPAddress? address = http.Connection.RemoteIpAddress;
        // The guard is asked before the password is looked at, so a refused attempt learns nothing
        // about whether the password was right.
        SignInCheck check = context.Guard.Check(name, address);
        if (!check.Allowed)
        {
            context.Metrics.SignInsLimited.Inc();
            // One audit row marks the start of a run of refusals. The rest only raise the counter,
            // so that a flood of attempts cannot flood the audit log.
            if (check.FirstRefusal)
            {
                await context.Actions.AuditAsync("", "signin-limited",
                    $"from {address}: too many attempts; further refusals from there are counted (plaza_console_signins_total), not logged").ConfigureAwait(false);
            }
            // Rounded up so that nobody is told to come back too early: 12.3 s left reads "Wait 13
            // s".
            string wait = check.Wait is { } w ? $"Wait {Math.Ceiling(w.TotalSeconds):0} s and try again." : "Try again later.";
            await SignInPageAsync(context, http, "Too many sign-in attempts from your address. " + wait, StatusCodes.Status429TooManyRequests).ConfigureAwait(false);
            return;
        }
        // The delay comes before the password check. If the client goes away meanwhile, the wait
        // is cancelled by an exception and the password is never checked.
        if (check.Slowdown > TimeSpan.Zero) await Task.Delay(check.Slowdown, http.RequestAborted).ConfigureAwait(false);
        Operator? op = await context.Operators.SignInAsync(name, password).ConfigureAwait(false);
        if (op is null)
        {
            context.Metrics.SignInsWrong.Inc();
            // The name tried is in the detail, not in the operator column: a stranger's guesses are nobody's actions.
            await context.Actions.AuditAsync("", "signin-refused", $"name \"{name}\" from {address}: wrong name or password").ConfigureAwait(false);
            await SignInPageAsync(context, http, "Wrong name or password.", StatusCodes.Status401Unauthorized).ConfigureAwait(false);
            return;
        }
        // Must get the same name and address as Check did, so that the guard can match the success
        // to the attempts it has seen.
        context.Guard.Succeeded(name, address);
        context.Metrics.SignInsDone.Inc();
        // The session is stored before the cookie is issued, so the cookie never names a session
        // that does not exist yet. An unknown address is stored as an empty text.
        string session = await context.Operators.OpenSessionAsync(op.Name, address?.ToString() ?? "").ConfigureAwait(false);
        // The name claim is op.Name as stored, not as typed, because SessionAsync compares the two
        // exactly. Giving the identity an authentication type is what makes it count as
        // authenticated.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, op.Name), new Claim(SessionClaim, session)], Scheme);
        await context.Actions.AuditAsync(op.Name, "signin", "signed in from " + address).ConfigureAwait(false);
        await http.SignInAsync(Scheme, new ClaimsPrincipal(identity)).ConfigureAwait(false);
        await Redirect(http, Root + "/regions").ConfigureAwait(false);
    }

    /// <summary>The signed-in operator, as stored now: a session ended on the server is no session, whatever the cookie says.</summary>
    private static async ValueTask<Operator?> SessionAsync(ConsoleContext context, HttpContext http)
    {
        // The scheme is named outright, so the result does not depend on which scheme the app uses
        // by default.
        AuthenticateResult auth = await http.AuthenticateAsync(Scheme).ConfigureAwait(false);
        if (!auth.Succeeded || auth.Principal.FindFirst(SessionClaim)?.Value is not { } session) return null;
        Operator? op = await context.Operators.SessionAsync(session).ConfigureAwait(false);
        // The stored session must also belong to the name in the cookie. If not, the cookie is
        // deleted, so that the browser stops sending it, and the caller redirects to the sign-in.
        if (op is null || op.Name != auth.Principal.Identity?.Name)
        {
            await http.SignOutAsync(Scheme).ConfigureAwait(false);
            return null;
        }
        // Needed by what follows: the anti-forgery token is bound to http.User, and signing out
        // reads the session id from it.
        http.User = auth.Principal;
        return op;
    }

    /// <summary>Where a form asked to come back to: a console page, never another site.</summary>
    private static string Back(IFormCollection form, string fallback)
    {
        string back = form["back"].ToString();
        // "/console/reports/7" passes; "/console" and "/consoles/x" fail for want of the slash
        // after Root. A double slash or a backslash could be read by browsers as the start of a
        // host name, and control characters do not belong in the Location header.
        bool local = back.StartsWith(Root + "/", StringComparison.Ordinal) && !back.Contains("//", StringComparison.Ordinal) &&
            !back.Contains('\\', StringComparison.Ordinal) && !back.Any(char.IsControl) && back.Length <= 1000;
        return local ? back : fallback;
    }

    /// <summary>
    /// On false the status is set to 403 and the body left empty, so callers must return at once
    /// without writing.
    /// </summary>
    private static bool IsAllowed(ConsoleContext context, HttpContext http)
    {
        // Without known proxies a forwarded request comes through some proxy (often on loopback) for a client that
        // nobody checked.
        bool forwardedUnchecked = !context.Proxied && http.Request.Headers.ContainsKey("X-Forwarded-For");
        // With known proxies the header is not looked at, and the decision rests on
        // RemoteIpAddress as it stands when the request gets here.
        if (!forwardedUnchecked && MetricsEndpoints.IsAllowed(http.Connection.RemoteIpAddress, context.Settings.Allow)) return true;
        http.Response.StatusCode = StatusCodes.Status403Forbidden;
        return false;
    }

    private static async ValueTask<bool> IsTokenValidAsync(ConsoleContext context, HttpContext http)
    {
        if (await context.Antiforgery.IsRequestValidAsync(http).ConfigureAwait(false)) return true;
        // This page is drawn without operator or token, because the same check serves the sign-in
        // form, where nobody is signed in.
        await WriteAsync(http, StatusCodes.Status400BadRequest,
            Html.Page("Form expired", null, null, new ConsoleFlash("The form was out of date. Go back, reload the page and try again.", true), _ => { })).ConfigureAwait(false);
        return false;
    }

    private static Task ErrorAsync(HttpContext http, Operator op, string token, int status, string message) =>
        WriteAsync(http, status, Html.Page(status == 403 ? "Not allowed" : "Not done", op, token, new ConsoleFlash(message, true),
            page => page.Raw("<p>Go back and try again, or <a href=\"/console\">return to the console</a>.</p>")));

    /// <summary>
    /// The browser's list is no limit on what can be posted, so the value is checked against the
    /// same list again. With the mute lengths "60" gives 60, while "61", "-60", " 60" and an empty
    /// field give a 400.
    /// </summary>
    private static int Choice(IFormCollection form, string name, IReadOnlyList<int> allowed) =>
        int.TryParse(form[name].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int value) && allowed.Contains(value)
            ? value
            : throw new BadConsoleInputException("Choose one of the offered values.");

    /// <summary>
    /// Trims first, so spaces alone count as missing and do not count towards max. The result has 1
    /// to max characters.
    /// </summary>
    private static string Required(IFormCollection form, string name, int max)
    {
        string value = form[name].ToString().Trim();
        // The note form's field is called "text", which would read oddly in the message, so it is
        // shown as "note".
        if (value.Length == 0) throw new BadConsoleInputException("Give a " + (name == "text" ? "note" : name) + ".");
        if (value.Length > max) throw new BadConsoleInputException($"The {name} is longer than {max} characters.");
        return value;
    }

    /// <summary>
    /// At most 301 characters are stored. A character takes up to 9 bytes when escaped, so the
    /// value stays near 2,700 bytes, below the 4 KB limit. No expiry is set, so an unread message
    /// goes when the browser session ends.
    /// </summary>
    private static void SetFlash(HttpContext http, string message) =>
        http.Response.Cookies.Append(FlashCookie, message.Length > MaxFlash ? message[..MaxFlash] + "…" : message,
            new CookieOptions { Path = Root, HttpOnly = true, SameSite = SameSiteMode.Strict, IsEssential = true });

    private static ConsoleFlash? TakeFlash(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(FlashCookie, out string? message) || message.Length == 0) return null;
        // The path must equal the one SetFlash used, or the browser would keep the cookie and show
        // the message again.
        http.Response.Cookies.Delete(FlashCookie, new CookieOptions { Path = Root });
        // The cookie comes back from the browser, so its length is bounded again; the extra 1
        // leaves room for the "…" that SetFlash adds. Errors never travel this way, hence IsError
        // is false.
        return new ConsoleFlash(message.Length > MaxFlash + 1 ? message[..(MaxFlash + 1)] : message, false);
    }

    /// <summary>
    /// 303 makes the browser fetch the target with GET, so reloading the page after an action does
    /// not send the form again.
    /// </summary>
    private static Task Redirect(HttpContext http, string location)
    {
        http.Response.StatusCode = StatusCodes.Status303SeeOther;
        http.Response.Headers.Location = location;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Headers can no longer change once the body starts, so status and headers are set before the
    /// write. "no-store" keeps account data and form tokens out of caches.
    /// </summary>
    private static Task WriteAsync(HttpContext http, int status, string html)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // Nothing loads unless listed: no scripts at all, images from this site only, forms to
        // this site only, and no framing by other pages. Inline styles are allowed because pages
        // use style attributes; a page that needs a script would need a change here.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";
        http.Response.Headers["Referrer-Policy"] = "same-origin";
        return http.Response.WriteAsync(html);
    }

    /// <summary>
    /// The cookie session: only for "/console", HTTP-only, same-site strict, Secure when the request came over HTTPS
    /// (to a known proxy, as its X-Forwarded-Proto says), ended after a spell without requests.
    /// </summary>
    public static void AddCookie(CookieAuthenticationOptions options, ConsoleSettings settings)
    {
        // Differs from the flash cookie's name; both live under the same path.
        options.Cookie.Name = "plaza_console";
        options.Cookie.Path = Root;
        options.Cookie.HttpOnly = true;
        options.Cookie.SameSite = SameSiteMode.Strict;
        options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        // The cookie's ticket lasts for settings.Session and, being sliding, is renewed by a
        // request that comes after more than half of that time. The session in the operator store
        // is checked separately by SessionAsync.
        options.ExpireTimeSpan = settings.Session;
        options.SlidingExpiration = true;
        // Used when the framework itself challenges a request; RunAsync sends its own redirect to
        // the same page.
        options.LoginPath = Root + "/signin";
    }
}
