using Plaza.Engine.Core;

namespace Plaza.Game.World;

public sealed partial class Ctrl
{
    public Node? btnFace;
    public Node? panelFace;
    public int quality;

    /// <summary>The next graphics quality level, 1 to 5 then 0, counted from 0 at each visit to the world.</summary>
    public void BtnQuality()
    {
        quality = quality + 1 > 5 ? 0 : quality + 1;
        Loop.Application.QualityLevel = quality;
    }

    /// <summary>Opens the face panel in place of its button.</summary>
    public void BtnPanelFace()
    {
        panelFace?.SetActive(true);
        btnFace?.SetActive(false);
    }
}
