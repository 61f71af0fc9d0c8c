using System.Diagnostics;

namespace Plaza.Testing;

/// <summary>The programs that the failover test drives: PostgreSQL's server tools and Debian's nginx.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static class ServerPrograms
{
    public const string Nginx = "/usr/sbin/nginx";

    /// <summary>The newest installed PostgreSQL's bin folder, or null.</summary>
    public static string? PostgresBin { get; } = FindPostgresBin();

    /// <summary>Clusters are run by the postgres user: directly when the tests run as it, through runuser as root.</summary>
    public static bool RunsAsRoot { get; } = Environment.UserName == "root";

    /// <summary>Why the failover test cannot run here, or null when it can.</summary>
    public static string? Missing =>
        PostgresBin is null ? "PostgreSQL's server programs are not installed"
        : !File.Exists(Nginx) ? "nginx is not installed"
        : !RunsAsRoot && Environment.UserName != "postgres" ? "the tests run neither as root nor as postgres"
        : null;

    /// <summary>Runs a PostgreSQL program as the postgres user and fails with its output when it fails.</summary>
    public static Task<string> PostgresAsync(string program, params string[] args) =>
        RunAsync(RunsAsRoot ? "runuser" : Path.Combine(PostgresBin!, program),
            RunsAsRoot ? ["-u", "postgres", "--", Path.Combine(PostgresBin!, program), .. args] : args);

    public static async Task<string> RunAsync(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        string text = await output + await errors;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', start.ArgumentList)} failed ({process.ExitCode}): {text}");
        return text;
    }

    /// <summary>A folder for one test's files, that the postgres user and nginx's workers may enter.</summary>
    public static string NewFolder(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"plaza-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        return folder;
    }

    private static string? FindPostgresBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_basebackup")))
            .OrderBy(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .LastOrDefault();
    }
}
