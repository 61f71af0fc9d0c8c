/*
 * Drives the file-backed microphone and speaker by hand, one fixed 1/30 s frame at a time, so the
 * sample counts follow from the number of updates and not from the machine's speed. The microphone
 * tests push a WAV file into the clip that the audio system opened; the speaker test steps a
 * headless host and then lets the speaker write that frame's mix. Tones are checked by counting
 * sign changes, which tells their pitch without comparing samples one by one.
 */
using Plaza.Desktop.Audio;
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;

namespace Plaza.EndToEnd.Tests.Audio;

public sealed class SoundFileTests
{
    private const float Frame = 1f / 30f;

    [Theory]
    [InlineData(22050, 2, false)]
    [InlineData(44100, 1, false)]
    [InlineData(8000, 1, true)]
    public void A_file_microphone_plays_its_file_at_11020_hz_in_real_time_once_or_looping(int rate, int channels, bool loop)
    {
        string tone = WavFiles.Tone(500, 0.5, rate, channels);
        var audio = new AudioSystem();
        MicrophoneClip clip = audio.StartMicrophone();
        using (var mic = new FileMicrophone(tone, loop))
        {
            for (int i = 0; i < 30; i++) mic.Update(audio, Frame);
        }
        File.Delete(tone);

        // A second of frames writes a second of sound, whatever the file's rate.
        Assert.InRange(clip.Written, 11019, 11020);
        var samples = new float[11020];
        // At 11020 Hz the half-second tone fills samples 0 to 5509. The stretch checked, 100 to
        // 5399, lasts 0.481 s and so holds about 481 sign changes at 500 Hz.
        clip.Clip.GetData(samples, 0);
        // The first half second is the tone: 250 periods.
        Assert.InRange(WavFiles.Crossings(samples.AsSpan(100, 5300)), 475, 490);
        Assert.True(samples.AsSpan(100, 5300).ToArray().Max() > 0.45f);
        // Starts 100 samples past the tone's end at 5510, clear of the join.
        Span<float> after = samples.AsSpan(5610, 5300);
        if (loop) Assert.InRange(WavFiles.Crossings(after), 475, 490);
        else Assert.True(after.ToArray().All(s => Math.Abs(s) < 1e-3f), "silence after the file's end");
    }

    [Fact]
    public void A_microphone_file_that_cannot_be_read_leaves_the_clip_still()
    {
        var audio = new AudioSystem();
        MicrophoneClip clip = audio.StartMicrophone();
        using var mic = new FileMicrophone(WavFiles.TempPath("missing"), loop: false);
        for (int i = 0; i < 10; i++) mic.Update(audio, Frame);
        Assert.Equal(0, clip.Written);
        Assert.Equal(0, clip.Position);
        Assert.True(clip.Failed, "the clip says that nothing will write to it");
    }

    [Fact]
    public void A_speaker_file_holds_the_mix_at_44100_hz_and_reads_whole_while_still_being_written()
    {
        string path = WavFiles.TempPath("speaker");
        var host = new HeadlessHost();
        var node = new Node("Sound");
        AudioSource source = node.AddComponent<AudioSource>();
        node.SetParent(host.Loop.SceneRoot);
        var tone = new float[4410];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 44100f);
        source.Clip = AudioClip.FromSamples("tone", tone, 44100);

        var speaker = new FileSpeaker(path);
        try
        {
            for (int i = 0; i < 15; i++)
            {
                // Three silent frames of 1470 samples come first, so the sound must begin at
                // sample 4410; the tone's own first sample is zero, which is why a little lateness
                // is allowed below.
                if (i == 3) source.Play();
                host.Step(Frame);
                speaker.Update(host.Loop.Audio, Frame);
            }
            // Read as a killed program would leave it: the writer is still open.
            float[] heard = WavFiles.Read(path, out int rate);
            Assert.Equal(44100, rate);
            Assert.InRange(heard.Length, 22049, 22050);
            int start = Array.FindIndex(heard, s => Math.Abs(s) > 0.01f);
            Assert.InRange(start, 3 * 1470, 3 * 1470 + 2);
            // 4300 samples of 1000 Hz at 44100 Hz are 97.5 periods, or 195 sign changes.
            Assert.InRange(WavFiles.Crossings(heard.AsSpan(start + 10, 4300)), 190, 200);
            Assert.True(heard.AsSpan(start + 4420).ToArray().All(s => s == 0f), "silence after the sound");
        }
        finally
        {
            speaker.Dispose();
            File.Delete(path);
        }
    }
}
