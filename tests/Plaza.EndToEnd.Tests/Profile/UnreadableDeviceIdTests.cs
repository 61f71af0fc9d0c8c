using System.Text.RegularExpressions;
using Plaza.EndToEnd.Tests.Desktop;

namespace Plaza.EndToEnd.Tests.Profile;

/// <summary>A device-id file that the program may not read: it plays on with an id of its own and leaves the file.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class UnreadableDeviceIdTests
{
    private const string Stored = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Program_starts_with_a_new_id_in_memory_and_says_why()
    {
        string folder = Path.Combine(Path.GetTempPath(), "plaza-unreadable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "device-id");
        File.WriteAllText(file, Stored);
        // Root reads any file, so as root the program runs as nobody on a file that only root may read.
        bool root = Environment.UserName == "root";
        File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        File.SetUnixFileMode(file, root ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.None);
        try
        {
            (int code, string output) = DesktopProcess.RunAs(root ? "nobody" : null, TimeSpan.FromSeconds(60),
                "--profile", "--Profile:Folder=" + folder);

            Assert.True(code == 0, output);
            Match m = ProfileLine().Match(output);
            Assert.True(m.Success, output);
            Assert.Matches("^[0-9a-f]{32}$", m.Groups[1].Value);
            Assert.NotEqual(Stored, m.Groups[1].Value);
            Assert.Contains("Device id file cannot be read, a new id serves this run only", output, StringComparison.Ordinal);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(Stored, File.ReadAllText(file));
        }
        finally
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"profile: counter \d+, device (\S+),")]
    private static partial Regex ProfileLine();
}
