using Plaza.Engine.Audio;

namespace Plaza.Desktop.Hosting;

/// <summary>
/// Writes the microphone clip for a test to read: the write position, the rate and the samples written so far as
/// 32-bit little-endian integers and a 64-bit count, then the clip's samples as 32-bit floats.
/// </summary>
internal static class MicDump
{
    public static void Write(string path, MicrophoneClip? mic)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(mic?.Position ?? -1);
        w.Write(mic?.Frequency ?? 0);
        w.Write(mic?.Written ?? 0L);
        if (mic is null) return;
        var samples = new float[mic.Clip.Samples];
        mic.Clip.GetData(samples, 0);
        foreach (float s in samples) w.Write(s);
    }
}
