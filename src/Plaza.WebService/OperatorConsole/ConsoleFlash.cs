namespace Plaza.WebService.OperatorConsole;

/// <summary>The line shown at the top of a page: what the last action did, or why it was refused.</summary>
public sealed record ConsoleFlash(string Message, bool IsError);
