namespace Plaza.WebService.Forms;

/// <summary>A request that cannot be served as sent; it is answered with 400 and the message.</summary>
public sealed class BadInputException(string message) : Exception(message);
