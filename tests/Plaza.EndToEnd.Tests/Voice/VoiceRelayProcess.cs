using Plaza.EndToEnd.Tests.Relay;
using Plaza.Testing;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>The real relay host as a child process on two free neighbouring loopback ports (movement, voice).</summary>
internal sealed class VoiceRelayProcess : IDisposable
{
    private readonly HostProcess host;

    /// <summary>Later settings win over the defaults (a report origin where nothing listens).</summary>
    public VoiceRelayProcess(params string[] settings)
    {
        Port = FreePorts.UdpPair();
        host = new HostProcess(["--Relay:Port=" + Port, .. settings]);
        if (!host.WaitForLine("InitServer IPV6 : PORT " + VoicePort + " OK"))
        {
            host.Dispose();
            throw new InvalidOperationException("The relay did not start: " + host.Output);
        }
    }

    /// <summary>The movement port; voice is on the next one.</summary>
    public int Port { get; }

    public int VoicePort => Port + 1;

    public void Dispose() => host.Dispose();
}
