namespace Plaza.WebService.OperatorConsole;

/// <summary>A console form that cannot be acted on as filled in; answered with 400 and the message.</summary>
public sealed class BadConsoleInputException(string message) : Exception(message);
