using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.UI;

namespace Plaza.Game.World;

/// <summary>
/// Saves the screen as "&lt;UTC ticks&gt;.png" in <see cref="folder"/> when P goes down, and then says where for a
/// moment: from the next frame, so that the picture itself does not carry the message.
/// </summary>
public sealed class Screenshot : Component
{
    public const string SavedTo = "Saved to ";
    public const float ShownFor = 3f;

    /// <summary>Most characters of the line: a longer path shows its end, where the file's name is.</summary>
    public const int ShownLine = 56;

    /// <summary>Where the pictures go (setting "Screenshots:Folder").</summary>
    public string folder = WorldSettings.DefaultScreenshotFolder();

    /// <summary>The line that says where the last picture went; set in the scene design.</summary>
    public Text? txtSaved;

    private string? saved;
    private float shownLeft;

    public override void Update()
    {
        if (saved is not null && txtSaved is not null)
        {
            int room = ShownLine - SavedTo.Length;
            txtSaved.Value = SavedTo + (saved.Length > room ? "…" + saved[^(room - 1)..] : saved);
            txtSaved.Node.SetActive(true);
            shownLeft = ShownFor;
            saved = null;
        }
        else if (shownLeft > 0f)
        {
            shownLeft -= Time.DeltaTime;
            if (shownLeft <= 0f) txtSaved?.Node.SetActive(false);
        }

        // A P typed into the chat field is a letter, not a picture.
        if (!Input.GetKeyDown(KeyCode.P) || Loop.UI.FocusedField is not null) return;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + ".png");
        Loop.Application.CaptureScreenshot(path);
        saved = path;
    }
}
