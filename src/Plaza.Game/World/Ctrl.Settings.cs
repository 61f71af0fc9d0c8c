using Plaza.Game.Frontend;

namespace Plaza.Game.World;

public sealed partial class Ctrl
{
    /// <summary>The settings screen of the world's interface; set in the scene design.</summary>
    public SettingsPanel? settingsPanel;

    /// <summary>The controls overlay of a profile's first visit; set in the scene design.</summary>
    public KeyHelp? keyHelp;

    /// <summary>Opens the settings screen, or closes it.</summary>
    public void BtnSettings() => settingsPanel?.BtnSettings();

    /// <summary>
    /// What Escape puts away before the chat and the world: the key help, then the settings screen, which keeps
    /// Escape for itself while it waits for a talk key. True when an overlay took the key.
    /// </summary>
    private bool CloseOverlay()
    {
        foreach (KeyHelp? help in (ReadOnlySpan<KeyHelp?>)[keyHelp, settingsPanel?.keyHelp])
        {
            if (help is not { IsOpen: true }) continue;
            help.Hide();
            return true;
        }
        if (settingsPanel is not { IsOpen: true } settings) return false;
        if (!settings.KeepsEscape) settings.BtnSettings();
        return true;
    }
}
