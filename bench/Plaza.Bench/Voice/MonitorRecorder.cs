using System.Diagnostics;

namespace Plaza.Bench.Voice;

/// <summary>
/// Records a sound server's monitor source with parec (44100 Hz s16le mono) and keeps, with the sound, the UTC time
/// at which its first sample was heard: each chunk read is taken to end when it arrives.
/// </summary>
internal sealed class MonitorRecorder : IDisposable
{
    private readonly Process parec;
    private readonly Thread reader;
    private readonly List<short> samples = [];
    private double firstHeard = double.NaN;

    public MonitorRecorder(string monitor)
    {
        parec = Process.Start(new ProcessStartInfo("parec", ["-d", monitor, "--raw", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=10"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("parec did not start");
        reader = new Thread(Read) { IsBackground = true, Name = "monitor recorder" };
        reader.Start();
    }

    /// <summary>Ends the recording: the sound as floats, and the UTC second of its first sample.</summary>
    public (float[] Sound, double Began) Stop()
    {
        if (!parec.HasExited) parec.Kill();
        reader.Join();
        lock (samples) return ([.. samples.Select(s => s / 32768f)], firstHeard);
    }

    private void Read()
    {
        Stream s = parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        int carry = -1;
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            double now = DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerSecond;
            lock (samples)
            {
                int i = 0;
                if (carry >= 0)
                {
                    samples.Add((short)(carry | (buffer[0] << 8)));
                    carry = -1;
                    i = 1;
                }
                for (; i + 1 < n; i += 2) samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                if (i < n) carry = buffer[i];
                if (double.IsNaN(firstHeard)) firstHeard = now - samples.Count / 44100.0;
            }
        }
    }

    public void Dispose()
    {
        if (!parec.HasExited) parec.Kill();
        parec.Dispose();
    }
}
