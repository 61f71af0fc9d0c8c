using Plaza.Engine.Core;
using Plaza.Game.Frontend;

namespace Plaza.Game.Scenes;

/// <summary>
/// Opens one view of the menu on its first frame, as a player's presses would: a wardrobe category with a
/// preview ("hair", "shirt", "leg", "shoe", "skin"), the coin offer ("coins"), the region map ("map"), the settings ("settings"), the key help ("keys") or the quit
/// question ("quit").
/// </summary>
public sealed class MenuView : Component
{
    public string view = "";

    public override void Update()
    {
        Enabled = false;
        if (Loop.FindComponent<Menu>() is not { } menu) return;
        switch (view)
        {
            case "hair": menu.BtnBody(0); menu.BtnNext(true); menu.BtnHairColor(3); break;
            case "shirt": menu.BtnBody(1); menu.BtnNext(true); break;
            case "leg": menu.BtnBody(2); menu.BtnNext(true); break;
            case "shoe": menu.BtnBody(3); menu.BtnNext(true); break;
            case "skin": menu.BtnBody(4); menu.BtnSkinColor(3); break;
            case "coins": menu.BtnOpenCoin(); break;
            case "map": menu.BtnPlay(0); break;
            case "settings": menu.BtnSettings(); break;
            case "keys": menu.settingsPanel?.BtnKeyHelp(); break;
            case "quit": menu.BtnQuit(); break;
        }
    }
}
