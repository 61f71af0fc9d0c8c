/*
 * Copies configuration values into static fields that the world's components read, so one call
 * sets them for every instance.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Storage;
using Plaza.Game.Movement;
using Plaza.Game.Voice;

namespace Plaza.Game.World;

/// <summary>The world's settings: "Screenshots:Folder", "Input:EmulateTouch", "Voice:Compact" and "Movement:SendHz".</summary>
public static class WorldSettings
{
    public static void Configure(IConfiguration config)
    {
        Screenshot.folder = config.GetText("Screenshots:Folder", DefaultScreenshotFolder());
        // Must be set before InputCtrl.Start, which shows or hides the joystick only once.
        InputCtrl.emulateTouch = config.GetBool("Input:EmulateTouch", false);
        Player.compactVoice = config.GetBool("Voice:Compact", true);
        // A negative rate becomes 0, and one above MostSendHz becomes MostSendHz.
        PlayerMvt.sendHz = Math.Clamp(config.GetInt("Movement:SendHz", PlayerMvt.DefaultSendHz), 0, PlayerMvt.MostSendHz);
    }

    /// <summary>The user's pictures folder, or the data folder where there is none.</summary>
    public static string DefaultScreenshotFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        // The path is empty when the system has no such folder; Screenshot creates the directory
        // when it saves.
        return pictures.Length > 0 ? Path.Combine(pictures, "Plaza") : Path.Combine(DataFolders.UserData(), "Screenshots");
    }
}
