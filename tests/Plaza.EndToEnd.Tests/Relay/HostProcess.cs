using System.Collections.Concurrent;
using System.Diagnostics;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Relay;

/// <summary>The headless relay host as a child process, its console lines gathered.</summary>
internal sealed class HostProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public HostProcess(params string[] settings)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plaza.Relay.dll"));
        start.ArgumentList.Add("--Backend:ReportOrigin=http://127.0.0.1:9");
        foreach (string s in settings) start.ArgumentList.Add(s);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public int ExitCode => process.ExitCode;

    public string Output => string.Join('\n', lines);

    public bool WaitForLine(string line)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (lines.Contains(line)) return true;
            if (process.HasExited) break;
            Thread.Sleep(10);
        }
        return lines.Contains(line);
    }

    public bool WaitForExit(int milliseconds)
    {
        if (!process.WaitForExit(milliseconds)) return false;
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }

}
