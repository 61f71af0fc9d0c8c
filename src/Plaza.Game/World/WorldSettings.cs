using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Storage;
using Plaza.Game.Movement;

namespace Plaza.Game.World;

/// <summary>
/// The world's settings, read once by the host and handed to every world scene it builds: "Screenshots:Folder",
/// "Input:EmulateTouch", "Voice:Compact", "Movement:SendHz" (clamped to 0..<see cref="PlayerMvt.MostSendHz"/>) and
/// <see cref="PersonalSpace.Setting"/> (at least 0).
/// </summary>
public sealed record WorldSettings(string ScreenshotFolder, bool EmulateTouch = false, bool CompactVoice = true, int SendHz = PlayerMvt.DefaultSendHz,
    float PersonalSpace = Safety.PersonalSpace.Default)
{
    /// <summary>What a host without settings gets.</summary>
    public static WorldSettings Default { get; } = new(DefaultScreenshotFolder());

    public static WorldSettings From(IConfiguration config) => new(
        config.GetText("Screenshots:Folder", DefaultScreenshotFolder()),
        config.GetBool("Input:EmulateTouch", false),
        config.GetBool("Voice:Compact", true),
        Math.Clamp(config.GetInt("Movement:SendHz", PlayerMvt.DefaultSendHz), 0, PlayerMvt.MostSendHz),
        Math.Max(0f, (float)config.GetDouble(Safety.PersonalSpace.Setting, Safety.PersonalSpace.Default)));

    /// <summary>The user's pictures folder, or the data folder where there is none.</summary>
    public static string DefaultScreenshotFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? Path.Combine(pictures, "Plaza") : Path.Combine(DataFolders.UserData(), "Screenshots");
    }
}
