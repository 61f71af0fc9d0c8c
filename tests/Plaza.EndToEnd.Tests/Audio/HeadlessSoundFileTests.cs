using System.Diagnostics;

namespace Plaza.EndToEnd.Tests.Audio;

public sealed class HeadlessSoundFileTests
{
    [Fact]
    public void The_headless_game_writes_its_speakers_into_the_speaker_file_in_real_time()
    {
        string speaker = WavFiles.TempPath("headless-speaker");
        string dll = Path.Combine(AppContext.BaseDirectory, "Plaza.Desktop.dll");
        var info = new ProcessStartInfo("dotnet", [dll, "--headless", "--LocalPlay:Enabled=false", "--Backend:Origin=http://127.0.0.1:9", "--Audio:SpeakerFile=" + speaker])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "plaza-e2e-" + Guid.NewGuid().ToString("N"));
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            // Two seconds of sound, 16-bit mono at 44100 Hz, past the 44-byte header.
            while (!(File.Exists(speaker) && new FileInfo(speaker).Length > 44 + 2 * 88200))
            {
                Assert.False(p.HasExited, "the program ended early");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the speaker file did not grow");
                Thread.Sleep(100);
            }
            double running = clock.Elapsed.TotalSeconds;
            float[] heard = WavFiles.Read(speaker, out int rate);
            Assert.Equal(44100, rate);
            // Written as time passes, not faster: at most the seconds the program has run.
            Assert.InRange(heard.Length / (double)rate, 2.0, running + 0.5);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            File.Delete(speaker);
        }
    }
}
