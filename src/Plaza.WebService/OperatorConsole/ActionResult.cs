namespace Plaza.WebService.OperatorConsole;

/// <summary>How a console action ended: done, or refused with a reason the page shows (nothing changed then).</summary>
public readonly record struct ActionResult(bool Done, int Status, string Message)
{
    public static ActionResult Ok(string message) => new(true, 200, message);

    public static ActionResult NotFound(string what) => new(false, 404, what + " does not exist");

    public static ActionResult Refused(string message) => new(false, 400, message);
}
