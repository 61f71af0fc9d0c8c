namespace Plaza.Engine.Device;

/// <summary>
/// Device and display services that components ask of their host: frame-rate cap, running in the background,
/// screen size and density, quality level, screenshots and quitting. The host reads and serves these.
/// </summary>
public sealed class Application
{
    private int qualityLevel = 3;

    public const int QualityLevelCount = 6;

    /// <summary>Frames per second the host aims for; -1 for no cap.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the loop keeps running while the window is not focused.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Whether the screen may dim while the program runs (phones); kept for the game's calls.</summary>
    public bool NeverSleep { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Screen density in dots per inch; 0 when the platform reports none.</summary>
    public float Dpi { get; set; }

    /// <summary>Graphics quality level, 0 (fastest) to 5 (finest).</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            int v = Math.Clamp(value, 0, QualityLevelCount - 1);
            if (v == qualityLevel) return;
            qualityLevel = v;
            QualityChanged?.Invoke(v);
        }
    }

    public event Action<int>? QualityChanged;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    private readonly Queue<string> screenshots = new();

    /// <summary>Asks the host to write the next rendered frame as a PNG file.</summary>
    public void CaptureScreenshot(string path)
    {
        lock (screenshots) screenshots.Enqueue(path);
    }

    /// <summary>Taken by the host after it renders a frame.</summary>
    public bool TryTakeScreenshotRequest(out string path)
    {
        lock (screenshots) return screenshots.TryDequeue(out path!);
    }
}
