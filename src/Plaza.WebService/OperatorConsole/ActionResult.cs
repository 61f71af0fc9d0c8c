namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// How a console action ended: done (Changed when it changed something, and so has its audit row), or refused with
/// a reason the page shows (nothing changed then).
/// </summary>
public readonly record struct ActionResult(bool Done, int Status, string Message, bool Changed)
{
    public static ActionResult Ok(string message) => new(true, 200, message, true);

    /// <summary>Nothing to do: the state asked for is the state already.</summary>
    public static ActionResult Unchanged(string message) => new(true, 200, message, false);

    public static ActionResult NotFound(string what) => new(false, 404, what + " does not exist", false);

    public static ActionResult Refused(string message) => new(false, 400, message, false);

    public static ActionResult Forbidden(string message) => new(false, 403, message, false);
}
