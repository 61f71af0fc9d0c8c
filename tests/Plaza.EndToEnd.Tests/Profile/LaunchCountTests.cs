/*
 * Runs the desktop program twice on one profile folder and compares the launch counter and device
 * id that Launch parses from its output. The launches are separate processes, so the second can
 * only continue the count from what the first stored.
 */
using System.Text.RegularExpressions;
using Plaza.EndToEnd.Tests.Desktop;

namespace Plaza.EndToEnd.Tests.Profile;

/// <summary>Two real launches of the program on one profile folder: each counts once and keeps the device id.</summary>
public sealed partial class LaunchCountTests
{
    [Fact]
    public void Each_process_counts_its_launch_once_and_the_device_id_stays()
    {
        // Only a unique name is made here, not the folder, so the first launch finds no profile
        // and must count 1.
        string folder = Path.Combine(Path.GetTempPath(), "plaza-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int counter, string device) first = Launch(folder);
            (int counter, string device) second = Launch(folder);

            Assert.Equal(1, first.counter);
            Assert.Equal(2, second.counter);
            Assert.Equal(first.device, second.device);
            Assert.Matches("^[0-9a-f]{32}$", first.device);
        }
        finally
        {
            // If the program never made the folder, the delete throws an IOException, which must
            // not hide the real failure.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static (int, string) Launch(string folder)
    {
        (int code, string output) = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--profile", "--Profile:Folder=" + folder);
        Assert.True(code == 0, output);
        Match m = ProfileLine().Match(output);
        Assert.True(m.Success, output);
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value);
    }

    [GeneratedRegex(@"profile: counter (\d+), device (\S+),")]
    private static partial Regex ProfileLine();
}
