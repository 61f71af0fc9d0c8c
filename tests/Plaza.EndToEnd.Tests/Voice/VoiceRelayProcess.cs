using System.Collections.Concurrent;
using System.Diagnostics;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>The real relay host as a child process on two free neighbouring loopback ports (movement, voice).</summary>
internal sealed class VoiceRelayProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>Later settings win over the defaults (a report origin where nothing listens).</summary>
    public VoiceRelayProcess(params string[] settings)
    {
        Port = FreePorts.UdpPair();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plaza.Relay.dll"));
        start.ArgumentList.Add("--Backend:ReportOrigin=http://127.0.0.1:9");
        start.ArgumentList.Add("--Relay:Port=" + Port);
        foreach (string setting in settings) start.ArgumentList.Add(setting);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string ready = "InitServer IPV6 : PORT " + VoicePort + " OK";
        var clock = Stopwatch.StartNew();
        while (!lines.Contains(ready))
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("The relay did not start: " + string.Join('\n', lines));
            Thread.Sleep(10);
        }
    }

    /// <summary>The movement port; voice is on the next one.</summary>
    public int Port { get; }

    public int VoicePort => Port + 1;

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

}
