using NAudio.Wave;
using Plaza.Engine.Audio;
using Plaza.Engine.Logging;

namespace Plaza.Desktop.Audio;

/// <summary>
/// Speakers that write everything the game plays, mixed at 44100 Hz in one 16-bit channel, into a WAV file as it
/// plays: each frame adds the sound of its own duration and brings the header up to date, so that the file reads
/// whole up to its last frame even when the program is killed. A file that cannot be written is logged once and the
/// sound goes on silently.
/// </summary>
internal sealed class FileSpeaker : ISoundOutput
{
    public const int SampleRate = AudioOutput.SampleRate;
    private const int BufferSamples = 1024;

    private readonly float[] mix = new float[BufferSamples];
    private SilentOutput? fallback;
    private WaveFileWriter? writer;
    private double due;
    private bool begun;

    public FileSpeaker(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            writer = new WaveFileWriter(path, new WaveFormat(SampleRate, 16, 1));
            writer.Flush();
            Log.Write("Speaker file: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write("The speaker file " + path + " cannot be written (" + e.Message + "); sounds stay silent");
            Stop();
        }
    }

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        if (writer is null)
        {
            fallback!.Update(audio, deltaSeconds);
            return;
        }
        due += deltaSeconds * (double)SampleRate;
        int count = (int)due;
        if (count == 0) return;
        due -= count;
        if (!begun)
        {
            // The mix taken now is heard from now on: when the file's first sample sounds, on the UTC clock.
            begun = true;
            Log.Write("Speaker file began at UTC ticks " + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        try
        {
            while (count > 0)
            {
                int n = Math.Min(count, BufferSamples);
                Array.Clear(mix, 0, n);
                audio.Mix(mix.AsSpan(0, n), SampleRate);
                writer.WriteSamples(mix, 0, n);
                count -= n;
            }
            writer.Flush();
        }
        catch (IOException e)
        {
            // A full disk: keep what was written and the game going.
            Log.Write("The speaker file stopped: " + e.Message);
            Stop();
        }
    }

    private void Stop()
    {
        try { writer?.Dispose(); }
        catch (IOException) { }
        writer = null;
        fallback = new SilentOutput();
    }

    public void Dispose() => writer?.Dispose();
}
