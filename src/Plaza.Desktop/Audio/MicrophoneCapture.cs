using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Plaza.Engine.Audio;
using Plaza.Engine.Logging;

namespace Plaza.Desktop.Audio;

/// <summary>
/// Feeds MonoGame's default microphone (44100 Hz, 16 bits) into the engine's microphone clip while the game has
/// one started. With no microphone the clip stays still and the log says so once.
/// </summary>
internal sealed class MicrophoneCapture : ISoundInput
{
    private static int reportedMissing;

    private Microphone? device;
    private byte[] buffer = [];
    private bool failed;
    private MicrophoneClip? current;
    private string chosen = "";
    private bool listed;

    public void Update(AudioSystem audio, float deltaSeconds)
    {
        MicrophoneClip? clip = audio.Microphone;
        current = clip;
        if (clip is null)
        {
            Stop();
            return;
        }
        // Only once the game wants a microphone: listing them starts OpenAL, which a scene without sound need not.
        if (!listed) List(audio);
        if (audio.MicrophoneDevice != chosen)
        {
            // Another microphone chosen in the settings: the next frame opens it.
            chosen = audio.MicrophoneDevice;
            Stop();
            failed = false;
        }
        if (device is null && !failed) Open();
        if (failed) clip.MarkFailed();
        Drain();
    }

    private void Drain()
    {
        if (device is null || current is null) return;
        int n;
        while ((n = device.GetData(buffer)) >= 2)
            current.WriteCaptured(MemoryMarshal.Cast<byte, short>(buffer.AsSpan(0, n & ~1)), device.SampleRate);
    }

    private void Open()
    {
        try
        {
            Microphone? mic = (chosen.Length > 0 ? Microphone.All.FirstOrDefault(m => m.Name == chosen) : null) ?? Microphone.Default;
            if (mic is null)
            {
                failed = true;
                ReportMissing();
                return;
            }
            mic.BufferDuration = TimeSpan.FromMilliseconds(100);
            // Room for a slow frame's worth of sound.
            buffer = new byte[mic.GetSampleSizeInBytes(TimeSpan.FromMilliseconds(500))];
            // MonoGame hands captured sound over only while someone listens for it (on the main thread).
            mic.BufferReady += (_, _) => Drain();
            mic.Start();
            device = mic;
            Log.Write("Microphone: " + mic.Name + " at " + mic.SampleRate + " Hz");
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            failed = true;
            ReportMissing();
        }
    }

    /// <summary>Names the microphones for the settings, once.</summary>
    private void List(AudioSystem audio)
    {
        listed = true;
        try
        {
            audio.MicrophoneDevices = [.. Microphone.All.Select(m => m.Name)];
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or NoAudioHardwareException or InvalidOperationException
            or DllNotFoundException or TypeInitializationException)
        {
            audio.MicrophoneDevices = [];
        }
    }

    private static void ReportMissing()
    {
        if (Interlocked.Exchange(ref reportedMissing, 1) == 0) Log.Write("No microphone was found; the microphone clip stays silent");
    }

    private void Stop()
    {
        if (device is null) return;
        try { device.Stop(); }
        catch (InvalidOperationException) { }
        device = null;
    }

    public void Dispose() => Stop();
}
