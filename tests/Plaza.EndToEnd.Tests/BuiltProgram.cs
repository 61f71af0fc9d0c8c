using System.Diagnostics;

namespace Plaza.EndToEnd.Tests;

/// <summary>Starts one of the system's programs, built beside the tests, with every line it prints handed on.</summary>
internal static class BuiltProgram
{
    /// <param name="dll">The program's assembly file name, e.g. "Plaza.Relay.dll".</param>
    /// <param name="line">Called on a reader thread with each line of standard output and standard error.</param>
    public static Process Start(string dll, IEnumerable<string> arguments, Action<string> line,
        string? workingDirectory = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (string a in arguments) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach ((string key, string value) in environment) start.Environment[key] = value;
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) line(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) line(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
