using System.Numerics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plaza.Protocol.Web;
using Plaza.WebService.Forms;

namespace Plaza.WebService.Safety;

/// <summary>
/// "/tarnel/block.php": "localid", "version", "id2", "action" (block, unblock or list); the reply is the caller's
/// block list, each id followed by ';', then "*". "/tarnel/report.php": "localid", "version", "id2", "category",
/// "server", and optionally "text", "block" (0 files the report without blocking), "mypos" and "theirpos" ("x,y,z");
/// the reply is the report's id, ';', 1 when it joined an earlier report of the same player else 0, ';', then "*".
/// A banned account's calls get 403 and the text its game shows.
/// </summary>
public static class SafetyEndpoints
{
    public const string BlockPath = WebPaths.Block;
    public const string ReportPath = WebPaths.Report;

    /// <summary>
    /// Applies to a single send; a report that others have joined can hold a longer text, as
    /// ReportStore appends theirs.
    /// </summary>
    public const int MaxReportText = 500;

    private const int MaxServer = 253;

    /// <summary>
    /// Needs the services of AddSafety to be registered, as GetRequiredService throws otherwise.
    /// The two refreshes block the caller, and an exception from either leaves before the routes
    /// are mapped.
    /// </summary>
    public static IEndpointRouteBuilder MapSafety(this IEndpointRouteBuilder app)
    {
        IServiceProvider services = app.ServiceProvider;
        var sanctions = services.GetRequiredService<Sanctions>();
        var blocks = services.GetRequiredService<BlockStore>();
        var reports = services.GetRequiredService<ReportStore>();
        // Read once before the first request, so that a ban stands from the start.
        sanctions.RefreshAsync().AsTask().GetAwaiter().GetResult();
        blocks.RefreshAsync().AsTask().GetAwaiter().GetResult();
        return app
            .MapForm(BlockPath, (_, form) => BlockAsync(blocks, sanctions, form))
            .MapForm(ReportPath, (_, form) => ReportAsync(reports, sanctions, form));
    }

    /// <summary>The refusal of a banned account's call.</summary>
    public static Reply Suspended(Sanction ban) => new(SuspendedReply.Status, SuspendedReply.Write(ban.BannedUntil));

    private static async ValueTask<Reply> BlockAsync(BlockStore blocks, Sanctions sanctions, Form form)
    {
        string localId = form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        long other = form.Int64(FormFields.Id2);
        string action = form.Text(FormFields.Action);
        if (!BlockAction.IsKnown(action)) throw new BadInputException("\"action\" is not one of block, unblock, list");
        if (localId.Length == 0) throw new BadInputException("\"localid\" is empty");
        // Comes before the check of "id2", so a banned caller with a bad player id gets the 403,
        // while one with an unknown action gets the input error.
        if (sanctions.BanOf(localId) is { } ban) return Suspended(ban);
        // "list" needs no other player, so its "id2" may be any number.
        if (action != BlockAction.List && other is < 1 or > int.MaxValue) throw new BadInputException("\"id2\" is not a player id");

        // The clamp matters only for "list", whose "id2" is unchecked: -5 becomes 0 and 5000000000
        // becomes int.MaxValue instead of wrapping in the cast.
        BlockResult? done = await blocks.ApplyAsync(localId, action, (int)Math.Clamp(other, 0, int.MaxValue)).ConfigureAwait(false);
        if (done is null) return new Reply(StatusCodes.Status404NotFound, "unknown account");
        // Changes other than Full and Self are answered with the block list, so the game can
        // replace its own copy from the reply.
        return done.Change switch
        {
            BlockChange.Full => new Reply(StatusCodes.Status409Conflict, "the block list is full"),
            BlockChange.Self => new Reply(StatusCodes.Status400BadRequest, "a player cannot block itself"),
            _ => Reply.Ok(BlockListReply.Write(done.List)),
        };
    }

    private static async ValueTask<Reply> ReportAsync(ReportStore reports, Sanctions sanctions, Form form)
    {
        string localId = form.Text(FormFields.LocalId);
        form.Int(FormFields.Version);
        long reported = form.Int64(FormFields.Id2);
        string category = form.Text(FormFields.Category);
        if (!ReportCategory.All.Contains(category)) throw new BadInputException("\"category\" is not one of " + string.Join(", ", ReportCategory.All));
        string server = form.Text(FormFields.Server);
        if (server.Length > MaxServer) throw new BadInputException("\"server\" is too long");
        string text = form.OptionalText(FormFields.Text) ?? "";
        if (text.Length > MaxReportText) throw new BadInputException($"\"text\" is longer than {MaxReportText} characters");
        bool block = ReportBlock.Read(form.OptionalText(FormFields.Block));
        if (localId.Length == 0) throw new BadInputException("\"localid\" is empty");
        if (sanctions.BanOf(localId) is { } ban) return Suspended(ban);

        var request = new ReportRequest(localId, reported, category, text, server,
            Position(form.OptionalText(FormFields.MyPos), FormFields.MyPos), Position(form.OptionalText(FormFields.TheirPos), FormFields.TheirPos), block);
        ReportResult result = await reports.FileAsync(request).ConfigureAwait(false);
        return result.Outcome switch
        {
            ReportOutcome.UnknownReporter => new Reply(StatusCodes.Status404NotFound, "unknown account"),
            ReportOutcome.UnknownReported => new Reply(StatusCodes.Status404NotFound, "unknown player"),
            ReportOutcome.Self => new Reply(StatusCodes.Status400BadRequest, "a player cannot report itself"),
            ReportOutcome.TooMany => new Reply(StatusCodes.Status429TooManyRequests, "too many reports in the last hour"),
            _ => Reply.Ok(new ReportReply(result.Id, result.Joined).ToString()),
        };
    }

    /// <summary>"x,y,z" as three finite numbers, written back plainly; "" when not sent.</summary>
    private static string Position(string? text, string name)
    {
        if (text is null || text.Length == 0) return "";
        return ReportPosition.TryRead(text, out Vector3 position) ? ReportPosition.Write(position) : throw new BadInputException($"\"{name}\" is not x,y,z");
    }
}
