namespace Plaza.WebService.OperatorConsole;

/// <summary>The operator's role does not allow the action; answered with 403 and the message.</summary>
public sealed class ForbiddenException(string message) : Exception(message);
