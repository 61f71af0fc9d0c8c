using Microsoft.Extensions.Configuration;

namespace Plaza.Engine.Storage;

/// <summary>
/// Where a profile's files live: "Profile:Folder" if set, else the user's data folder
/// ($XDG_DATA_HOME or ~/.local/share)/Plaza/profiles/"Profile:Name" (default "default").
/// </summary>
public static class DataFolders
{
    public const string DefaultProfile = "default";

    public static string UserData()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Plaza");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Plaza");
    }

    public static string ProfileFolder(IConfiguration config)
    {
        if (config["Profile:Folder"] is { Length: > 0 } explicitFolder) return Path.GetFullPath(explicitFolder);
        string name = config["Profile:Name"] is { Length: > 0 } n ? n : DefaultProfile;
        if (!IsSafeName(name))
            throw new ArgumentException($"Profile name '{name}' may hold only letters, digits, '-' and '_'.");
        return Path.Combine(UserData(), "profiles", name);
    }

    /// <summary>A profile name is a single folder name: no separators, no dots, nothing that climbs out.</summary>
    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
