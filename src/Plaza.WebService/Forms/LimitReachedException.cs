namespace Plaza.WebService.Forms;

/// <summary>A request that a per-address or per-account limit refuses; it is answered with 429 and the message.</summary>
public sealed class LimitReachedException(string message) : Exception(message);
