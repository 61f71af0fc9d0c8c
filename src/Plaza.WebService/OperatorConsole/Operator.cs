namespace Plaza.WebService.OperatorConsole;

/// <summary>Someone who signs in to the console: a moderator or an admin.</summary>
public sealed record Operator(string Name, string Role, string Hash, long Created)
{
    public const string Moderator = "moderator";
    public const string Admin = "admin";

    /// <summary>The name that the audit log gives to changes made with the "operator" command.</summary>
    public const string CommandLine = "(command line)";

    public bool IsAdmin => Role == Admin;

    public static bool IsRole(string role) => role is Moderator or Admin;
}
