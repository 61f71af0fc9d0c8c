using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>Runs the real desktop executable, built beside the tests, and collects what it prints.</summary>
internal static class DesktopProcess
{
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args) => RunAs(null, timeout, args);

    /// <summary>Runs it as another user (through runuser, so only as root), or as this one when null.</summary>
    public static (int ExitCode, string Output) RunAs(string? user, TimeSpan timeout, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Plaza.Desktop.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string[] command = user is null ? [dotnet, dll, .. args] : ["runuser", "-u", user, "--", dotnet, dll, .. args];
        using Process p = Process.Start(StartInfo(command)) ?? throw new InvalidOperationException("dotnet did not start");
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop host did not finish in " + timeout + ": " + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts it with its output drained and left unread; the caller ends it.</summary>
    public static Process Start(params string[] args) =>
        BuiltProgram.Start("Plaza.Desktop.dll", args, static _ => { }, Path.GetTempPath(),
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = FreshProfile() });

    private static ProcessStartInfo StartInfo(string[] command)
    {
        var info = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.Environment["XDG_DATA_HOME"] = FreshProfile();
        return info;
    }

    // Each run gets its own profile folder so that tests never share stored settings.
    private static string FreshProfile() => SeenKeyHelp(Path.Combine(Path.GetTempPath(), "plaza-e2e-" + Guid.NewGuid().ToString("N")));

    /// <summary>
    /// Makes <paramref name="dataHome"/> (an XDG_DATA_HOME) hold a default profile that has seen the key help, so
    /// that the world opens as for a returning player, without the controls overlay over it. Returns the folder.
    /// </summary>
    public static string SeenKeyHelp(string dataHome)
    {
        string profile = Path.Combine(dataHome, "Plaza", "profiles", "default");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, "settings.json"), "{\"keyHelpSeen\": 1}");
        return dataHome;
    }
}
