/*
 * Finds a font file in stages and returns its path. Regular and Bold both ask fontconfig's
 * fc-match first, then look through the font folders for known file names; Regular alone goes on
 * to accept the first .ttf found. A stage that finds nothing returns null, which passes control to
 * the next, and only Regular turns complete failure into an exception. No result is cached here,
 * so a call may start a process and walk the folders again.
 */
using System.Diagnostics;

namespace Plaza.Desktop.Rendering;

/// <summary>Finds a TrueType font: fontconfig's choice first, then the game's own "fonts" folder and the usual font folders.</summary>
internal static class FontLocator
{
    public const string MissingMessage =
        "No TrueType font was found. Install the Debian package fonts-dejavu-core (apt-get install fonts-dejavu-core).";

    /// <summary>
    /// Listed by preference: FromFolders looks for the first name in all folders before it tries
    /// the second.
    /// </summary>
    private static readonly string[] regularNames = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Arial.ttf", "arial.ttf"];
    private static readonly string[] boldNames = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf"];

    /// <summary>The regular face; throws with <see cref="MissingMessage"/> when the machine has none.</summary>
    public static string Regular() =>
        FromFontconfig("DejaVu Sans:style=Book") ?? FromFolders(regularNames) ?? AnyTrueType() ??
        throw new FileNotFoundException(MissingMessage);

    /// <summary>The bold face, or null to draw bold text with the regular one.</summary>
    public static string? Bold() => FromFontconfig("DejaVu Sans:style=Bold") is { } p && p.Contains("Bold", StringComparison.OrdinalIgnoreCase)
        ? p
        : FromFolders(boldNames);

    /// <summary>
    /// fc-match answers with the nearest font it has, even when the requested family or style is
    /// absent, which is why Bold also checks the path for "Bold".
    /// </summary>
    private static string? FromFontconfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process? p = Process.Start(info);
            if (p is null) return null;
            // Read to the end before waiting, so that the child cannot block on a full output
            // pipe.
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return IsTrueType(path) && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static IEnumerable<string> Folders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A downloaded package brings its own fonts, for systems without DejaVu.
        yield return Path.Combine(AppContext.BaseDirectory, "fonts");
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return Path.Combine(home, ".local/share/fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
    }

    private static IEnumerable<string> Files() =>
        Folders().Where(Directory.Exists).SelectMany(d =>
        {
            // ToArray walks the tree inside the try; a lazy sequence would throw later, outside
            // the catch. A folder that fails gives an empty list and the search moves on to the
            // next.
            try { return Directory.EnumerateFiles(d, "*.ttf", SearchOption.AllDirectories).ToArray(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        });

    private static string? FromFolders(string[] names)
    {
        string[] files = [.. Files()];
        foreach (string name in names)
            foreach (string f in files)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>
    /// Takes folders in the order of Folders, but the order of files within one is up to the file
    /// system.
    /// </summary>
    private static string? AnyTrueType() => Files().FirstOrDefault();

    private static bool IsTrueType(string path) => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
