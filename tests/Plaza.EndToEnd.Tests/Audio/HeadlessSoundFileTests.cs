/*
 * Runs the desktop program in headless mode and checks that the WAV file serving as its speaker
 * fills no faster than the clock runs.
 */
using System.Diagnostics;
using Plaza.EndToEnd.Tests.Desktop;

namespace Plaza.EndToEnd.Tests.Audio;

public sealed class HeadlessSoundFileTests
{
    [Fact]
    public void The_headless_game_writes_its_speakers_into_the_speaker_file_in_real_time()
    {
        string speaker = WavFiles.TempPath("headless-speaker");
        using Process p = DesktopProcess.Start("--headless", "--LocalPlay:Enabled=false", "--Backend:Origin=http://127.0.0.1:9", "--Audio:SpeakerFile=" + speaker);
        try
        {
            // The clock starts after the process does, and sound may be added before the read,
            // hence the half second allowed below.
            double running = WavFiles.WaitForTwoSeconds(speaker, p, TimeSpan.FromSeconds(60));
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
