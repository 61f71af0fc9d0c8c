using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Storage;

namespace Plaza.Game.World;

/// <summary>The world's settings: "Screenshots:Folder" and "Input:EmulateTouch".</summary>
public static class WorldSettings
{
    public static void Configure(IConfiguration config)
    {
        Screenshot.folder = config.GetText("Screenshots:Folder", DefaultScreenshotFolder());
        InputCtrl.emulateTouch = config.GetBool("Input:EmulateTouch", false);
    }

    /// <summary>The user's pictures folder, or the data folder where there is none.</summary>
    public static string DefaultScreenshotFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? Path.Combine(pictures, "Plaza") : Path.Combine(DataFolders.UserData(), "Screenshots");
    }
}
