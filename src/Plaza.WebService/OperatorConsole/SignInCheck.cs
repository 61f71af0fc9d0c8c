namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// Whether a sign-in attempt is checked, and after how long; a refused one says how long to wait when that is known,
/// and whether it is the first refusal of its spell (the one that the audit log shows).
/// </summary>
public readonly record struct SignInCheck(bool Allowed, TimeSpan Slowdown, TimeSpan? Wait, bool FirstRefusal);
