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
        process = BuiltProgram.Start("Plaza.Relay.dll", ["--Backend:ReportOrigin=http://127.0.0.1:9", "--Relay:Port=" + Port, .. settings], lines.Enqueue);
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
