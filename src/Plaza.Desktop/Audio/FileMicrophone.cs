using NAudio.Wave;
using NAudio.Wave.SampleProviders;
using Plaza.Engine.Audio;
using Plaza.Engine.Logging;

namespace Plaza.Desktop.Audio;

/// <summary>
/// A microphone that plays a WAV file (16-bit PCM, any rate, mono or stereo) into the microphone clip in real time,
/// resampled to the clip's rate: while the game has a microphone started, each frame writes the sound of its own
/// duration. At the file's end it goes silent, or starts over when looping. A file that cannot be read is logged
/// once and behaves as a missing microphone: the clip stays still.
/// </summary>
internal sealed class FileMicrophone : ISoundInput
{
    private readonly string path;
    private readonly bool loop;
    private float[] buffer = new float[4096];
    private WaveFileReader? reader;
    private ISampleProvider? samples;
    private int rate;
    private bool ended;
    private bool failed;
    private double due;

    public FileMicrophone(string path, bool loop)
    {
        this.path = path;
        this.loop = loop;
    }

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        if (audio.Microphone is not { } mic) return;
        if (failed || ((samples is null || rate != mic.Frequency) && !Open(mic.Frequency)))
        {
            mic.MarkFailed();
            return;
        }
        // After a stall, the clip holds at most its own length; a real device drops the rest too.
        due = Math.Min(due + deltaSeconds * (double)mic.Frequency, mic.Clip.Samples);
        int count = (int)due;
        if (count == 0) return;
        due -= count;
        if (mic.Written == 0)
        {
            // The first sound written was spoken over the frame that ends now: when the file began, on the UTC clock.
            long began = DateTime.UtcNow.Ticks - (long)(count * (double)TimeSpan.TicksPerSecond / mic.Frequency);
            Log.Write("Microphone file began at UTC ticks " + began.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (buffer.Length < count) buffer = new float[count];
        Span<float> block = buffer.AsSpan(0, count);
        Fill(block);
        mic.Write(block);
    }

    private void Fill(Span<float> block)
    {
        int filled = 0;
        while (filled < block.Length && !ended)
        {
            int n = samples!.Read(buffer, filled, block.Length - filled);
            filled += n;
            if (n > 0) continue;
            if (!loop || reader!.Length == 0)
            {
                ended = true;
                break;
            }
            reader!.Position = 0;
            samples = Chain(reader, rate);
        }
        block[filled..].Clear();
    }

    private bool Open(int frequency)
    {
        try
        {
            reader?.Dispose();
            reader = new WaveFileReader(path);
            WaveFormat format = reader.WaveFormat;
            if (format.Encoding != WaveFormatEncoding.Pcm || format.BitsPerSample != 16 || format.Channels is < 1 or > 2)
                throw new InvalidDataException("not 16-bit PCM in one or two channels but " + format);
            rate = frequency;
            samples = Chain(reader, frequency);
            Log.Write("Microphone file: " + path + " (" + format.SampleRate + " Hz, " + format.Channels + " channel(s)" + (loop ? ", looping)" : ")"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or ArgumentException)
        {
            failed = true;
            reader?.Dispose();
            reader = null;
            Log.Write("No microphone: the microphone file " + path + " cannot be read (" + e.Message + "); the microphone clip stays silent");
            return false;
        }
    }

    private static ISampleProvider Chain(WaveFileReader reader, int frequency)
    {
        ISampleProvider s = new Pcm16BitToSampleProvider(reader);
        if (s.WaveFormat.Channels == 2) s = new StereoToMonoSampleProvider(s);
        if (s.WaveFormat.SampleRate != frequency) s = new WdlResamplingSampleProvider(s, frequency);
        return s;
    }

    public void Dispose()
    {
        reader?.Dispose();
        reader = null;
    }
}
