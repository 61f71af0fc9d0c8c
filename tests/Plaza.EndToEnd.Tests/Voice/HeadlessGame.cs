using System.Collections.Concurrent;
using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>The game without a window (--headless) as a child process with its own profile; its lines are kept.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public HeadlessGame(params string[] settings)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plaza.Desktop.dll"));
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--LocalPlay:Enabled=false");
        foreach (string s in settings) start.ArgumentList.Add(s);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "plaza-e2e-" + Guid.NewGuid().ToString("N"));
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', lines);

    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !process.HasExited)
        {
            if (lines.Any(match)) return true;
            Thread.Sleep(20);
        }
        return lines.Any(match);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
