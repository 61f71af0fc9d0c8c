using System.Diagnostics;
using Plaza.Desktop.Rendering;
using Plaza.Engine.Core;

namespace Plaza.Desktop.Hosting;

/// <summary>Counts frames, gen0 collections and allocated bytes over a steady stretch after a warm-up.</summary>
internal sealed class BenchMeter(double seconds)
{
    private const double WarmUpSeconds = 3;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool measuring;
    private double start;
    private int frames;
    private int gen0;
    private long allocated;
    private int meshes;

    /// <summary>Call once per drawn frame; true when the measured stretch is over.</summary>
    public bool Frame(SceneRenderer renderer)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (!measuring)
        {
            if (now < WarmUpSeconds) return false;
            measuring = true;
            start = now;
            gen0 = GC.CollectionCount(0);
            allocated = GC.GetTotalAllocatedBytes(false);
            return false;
        }
        frames++;
        meshes = renderer.MeshesDrawn;
        return now - start >= seconds;
    }

    public void Report(int width, int height, GameLoop loop)
    {
        double elapsed = clock.Elapsed.TotalSeconds - start;
        int collections = GC.CollectionCount(0) - gen0;
        long bytes = GC.GetTotalAllocatedBytes(false) - allocated;
        // Plain console lines: the bench parent reads them.
        Console.WriteLine($"render: {width}x{height}, quality {loop.Application.QualityLevel}, {loop.Rendering.Renderers.Count} mesh renderers ({meshes} drawn), {loop.Rendering.Canvases.Count} canvases");
        Console.WriteLine($"render: {frames / elapsed:F1} fps ({frames} frames in {elapsed:F1} s), gen0 collections {collections}, allocated {bytes} bytes ({bytes / Math.Max(1, frames)} per frame)");
    }
}
