namespace Plaza.Engine.Audio;

/// <summary>
/// A mono sound made of float samples (-1 to 1) at any sample rate, or a streamed one whose samples a reader
/// supplies as they are played.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, float[] data, int frequency, Action<Span<float>>? reader = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name;
        this.data = data;
        Frequency = frequency;
        Reader = reader;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples; only one channel is supported.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        if (channels != 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono.");
        return new AudioClip(name, new float[lengthSamples], frequency);
    }

    /// <summary>A clip holding a copy of the samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int frequency) =>
        new(name, samples.ToArray(), frequency);

    /// <summary>
    /// A clip without an end: each mix asks <paramref name="reader"/> for the next samples it plays, as many as the
    /// output's length takes at <paramref name="frequency"/>. The reader runs where the mix runs, on the main thread.
    /// </summary>
    public static AudioClip CreateStream(string name, int frequency, Action<Span<float>> reader) =>
        new(name, [], frequency, reader);

    public string Name { get; }

    /// <summary>The reader of a streamed clip; null for a clip of stored samples.</summary>
    public Action<Span<float>>? Reader { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    public int Channels => 1;

    /// <summary>Length in samples.</summary>
    public int Samples => data.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => data.Length / (float)Frequency;

    /// <summary>Bumped when samples are written, so a host can tell.</summary>
    public int Version { get; private set; }

    /// <summary>The samples, for mixing; read only.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Writes samples from <paramref name="offsetSamples"/> on, wrapping past the end. Returns false if the clip is empty.</summary>
    public bool SetData(ReadOnlySpan<float> samples, int offsetSamples)
    {
        if (data.Length == 0) return false;
        int pos = Mod(offsetSamples, data.Length);
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, data.Length - pos);
            samples[..n].CopyTo(data.AsSpan(pos));
            samples = samples[n..];
            pos = 0;
        }
        Version++;
        return true;
    }

    public bool SetData(float[] samples, int offsetSamples) => SetData(samples.AsSpan(), offsetSamples);

    /// <summary>Reads samples from <paramref name="offsetSamples"/> on into the span, wrapping past the end.</summary>
    public bool GetData(Span<float> into, int offsetSamples)
    {
        if (data.Length == 0) return false;
        int pos = Mod(offsetSamples, data.Length);
        while (into.Length > 0)
        {
            int n = Math.Min(into.Length, data.Length - pos);
            data.AsSpan(pos, n).CopyTo(into);
            into = into[n..];
            pos = 0;
        }
        return true;
    }

    public bool GetData(float[] into, int offsetSamples) => GetData(into.AsSpan(), offsetSamples);

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    public override string ToString() => Name;
}
