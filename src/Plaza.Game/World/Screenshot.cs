using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Input;

namespace Plaza.Game.World;

/// <summary>Saves the screen as "&lt;UTC ticks&gt;.png" in <see cref="folder"/> when P goes down.</summary>
public sealed class Screenshot : Component
{
    /// <summary>Where the pictures go (setting "Screenshots:Folder").</summary>
    public static string folder = WorldSettings.DefaultScreenshotFolder();

    public override void Update()
    {
        // A P typed into the chat field is a letter, not a picture.
        if (!Input.GetKeyDown(KeyCode.P) || Loop.UI.FocusedField is not null) return;
        Directory.CreateDirectory(folder);
        Loop.Application.CaptureScreenshot(Path.Combine(folder, DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + ".png"));
    }
}
