using System.Diagnostics;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Render;

/// <summary>
/// The showcase with 200 extra lit primitives and 60 extra name tags at 1280×720, run by the real desktop host in
/// its bench mode (a child process, under a private Xvfb when no display is set). Goals: 30 fps or more, and no
/// gen0 collection over the 10 s measured after a 3 s warm-up. "--bodies N" measures a crowd instead (<see cref="CrowdArguments"/>),
/// "--world R [--remote N]" the world scene (<see cref="WorldArguments"/>).
/// </summary>
internal static class RenderBench
{
    public static int Run(string[] args)
    {
        args = WorldArguments.Translate(CrowdArguments.Translate(args));
        string root = RepoRoot();
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                display = ":" + Random.Shared.Next(500, 900);
                xvfb = Process.Start(new ProcessStartInfo("Xvfb", [display, "-screen", "0", "1920x1080x24", "-nolisten", "tcp"]) { RedirectStandardError = true });
                Thread.Sleep(1000);
            }
            var info = new ProcessStartInfo("dotnet", ["run", "-c", "Release", "--project", Path.Combine(root, "src", "Plaza.Desktop"), "--", "--bench", .. args])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.Environment["DISPLAY"] = display;
            if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") is null) info.Environment["ALSOFT_DRIVERS"] = "null";
            using Process child = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null) Console.WriteLine(line);
            child.WaitForExit();
            bool world = args.Contains("--Bench:Scene=world-crowd");
            Console.WriteLine("render: goals " + (world && args.Contains("--World:Crowd=0") ? "60" : "30") + " fps or more, 0 gen0 collections (DISPLAY " + display + ")");
            return child.ExitCode;
        }
        finally
        {
            if (xvfb is { HasExited: false })
            {
                xvfb.Kill();
                xvfb.Dispose();
            }
        }
    }
}
