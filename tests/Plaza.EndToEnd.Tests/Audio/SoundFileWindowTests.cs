/*
 * Starts the real desktop program with sound files in place of devices and inspects what it leaves
 * on disk. One test lets a fixed number of frames run out, then reads the microphone clip from a
 * dump and the speaker's WAV file; the other kills the program mid-run to show that the speaker
 * file is readable without an orderly close. Both rely on the showcase's repeating sound to have
 * something audible to find.
 */
using System.Diagnostics;
using Plaza.EndToEnd.Tests.Desktop;

namespace Plaza.EndToEnd.Tests.Audio;

public sealed class SoundFileWindowTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void The_window_takes_its_microphone_from_a_file_and_plays_into_a_speaker_file()
    {
        string tone = WavFiles.Tone(440, 0.3, 48000, 2);
        string speaker = WavFiles.TempPath("window-speaker");
        string dump = Path.Combine(Path.GetTempPath(), "plaza-mic-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            (int code, string output) = DesktopProcess.Run(timeout, "--showcase", "--frames", "150", "--mic-dump", dump,
                "--Audio:MicrophoneFile=" + tone, "--Audio:MicrophoneLoop=true", "--Audio:SpeakerFile=" + speaker, "--Showcase:FxEvery=0.3");
            Assert.True(code == 0, output);

            using (var r = new BinaryReader(File.OpenRead(dump)))
            {
                // The dump is read in order: write position, sample rate, eight bytes unused here,
                // then one second of samples as floats.
                int position = r.ReadInt32();
                int rate = r.ReadInt32();
                r.ReadInt64();
                var clip = new float[rate];
                for (int i = 0; i < clip.Length; i++) clip[i] = r.ReadSingle();
                Assert.Equal(11020, rate);
                // The half second before the write position holds the looping tone: 440 crossings.
                var recent = new float[rate / 2];
                // The clip is a ring, so the stretch may wrap. With position 1000 and rate 11020
                // it runs from index 6510 to the end, then from 0 to 999; adding the rate keeps
                // the index from going negative.
                for (int i = 0; i < recent.Length; i++) recent[i] = clip[(position - recent.Length + i + rate) % rate];
                Assert.InRange(WavFiles.Crossings(recent), 420, 460);
            }

            // The showcase's bell, every 0.3 s, is in the speaker file.
            float[] heard = WavFiles.Read(speaker, out int speakerRate);
            Assert.Equal(44100, speakerRate);
            Assert.True(heard.Length > 44100, "heard only " + heard.Length + " samples");
            Assert.True(heard.Max(Math.Abs) > 0.15f, "peak " + heard.Max(Math.Abs));
        }
        finally
        {
            File.Delete(tone);
            File.Delete(speaker);
            File.Delete(dump);
        }
    }

    [DisplayFact]
    public void A_speaker_file_reads_whole_after_the_program_is_killed()
    {
        string speaker = WavFiles.TempPath("killed-speaker");
        // Runs on without focus: other windows of a parallel test may hold it.
        using Process p = DesktopProcess.Start("--showcase", "--Showcase:FxEvery=0.3", "--Application:RunInBackground=true", "--Audio:SpeakerFile=" + speaker);
        try
        {
            WavFiles.WaitForTwoSeconds(speaker, p, timeout);
            p.Kill();
            p.WaitForExit();

            float[] heard = WavFiles.Read(speaker, out _);
            // 88200 samples are two seconds; the wait above ended only once the file held more
            // than that many.
            Assert.True(heard.Length >= 88200, "read " + heard.Length + " samples");
            // The header covers what was written, to within the last frame.
            Assert.InRange(new FileInfo(speaker).Length - 44 - 2L * heard.Length, 0, 2 * 4410);
            Assert.True(heard.Max(Math.Abs) > 0.15f, "peak " + heard.Max(Math.Abs));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            File.Delete(speaker);
        }
    }
}
