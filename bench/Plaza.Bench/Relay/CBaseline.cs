using System.Diagnostics;

namespace Plaza.Bench.Relay;

/// <summary>
/// The C baseline server (baseline.c beside the bench), compiled once with the machine's C compiler into the
/// bench's output folder. Null when no compiler is found: the bench then measures against <see cref="BaselineServer"/>.
/// </summary>
internal static class CBaseline
{
    public static string? Program()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "Relay", "baseline.c");
        string program = Path.Combine(AppContext.BaseDirectory, "baseline-c");
        if (!File.Exists(source)) return null;
        if (File.Exists(program) && File.GetLastWriteTimeUtc(program) >= File.GetLastWriteTimeUtc(source)) return program;
        foreach (string compiler in new[] { "cc", "gcc", "clang" })
        {
            try
            {
                using Process? cc = Process.Start(new ProcessStartInfo(compiler, ["-O2", "-o", program, source]) { UseShellExecute = false });
                if (cc is null) continue;
                cc.WaitForExit();
                if (cc.ExitCode == 0) return program;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Not on this machine: the next one.
            }
        }
        return null;
    }
}
