using Microsoft.Extensions.Configuration;

namespace Plaza.Engine.Configuration;

/// <summary>
/// One settings tree for every host: appsettings.json beside the program, then PLAZA__Section__Key environment
/// variables, then --Section:Key=value arguments. Other arguments (mode flags such as --gallery) are left to the host.
/// </summary>
public static class AppSettings
{
    public const string EnvironmentPrefix = "PLAZA__";

    public static IConfigurationRoot Build(string[] args, string? baseDirectory = null)
    {
        string dir = baseDirectory ?? AppContext.BaseDirectory;
        return new ConfigurationBuilder()
            .SetBasePath(dir)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(SettingArguments(args))
            .Build();
    }

    /// <summary>The arguments of the form --Section:Key=value.</summary>
    public static string[] SettingArguments(string[] args) =>
        [.. args.Where(IsSetting)];

    /// <summary>The arguments that are not settings: mode flags and plain words.</summary>
    public static string[] OtherArguments(string[] args) =>
        [.. args.Where(a => !IsSetting(a))];

    private static bool IsSetting(string a) => a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') > 2;

    public static int GetInt(this IConfiguration config, string key, int fallback) =>
        int.TryParse(config[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public static long GetLong(this IConfiguration config, string key, long fallback) =>
        long.TryParse(config[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : fallback;

    public static double GetDouble(this IConfiguration config, string key, double fallback) =>
        double.TryParse(config[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : fallback;

    public static bool GetBool(this IConfiguration config, string key, bool fallback) =>
        bool.TryParse(config[key], out bool v) ? v : fallback;

    public static string GetText(this IConfiguration config, string key, string fallback) =>
        config[key] is { Length: > 0 } v ? v : fallback;
}
