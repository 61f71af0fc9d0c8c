using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.UI;

namespace Plaza.Game.World;

public sealed partial class Ctrl
{
    public const string QualityCaption = "Quality ";

    public Node? btnFace;
    public Node? panelFace;
    public int quality;

    /// <summary>The quality button's label: it names the level in force, whoever set it.</summary>
    public Text? txtQuality;
    private int shownQuality = -1;

    /// <summary>The next graphics quality level, 1 to 5 then 0, counted from 0 at each visit to the world.</summary>
    public void BtnQuality()
    {
        quality = quality + 1 > 5 ? 0 : quality + 1;
        Loop.Application.QualityLevel = quality;
        ShowQuality();
    }

    /// <summary>Opens the face panel in place of its button.</summary>
    public void BtnPanelFace()
    {
        panelFace?.SetActive(true);
        btnFace?.SetActive(false);
    }

    private void ShowQuality()
    {
        int level = Loop.Application.QualityLevel;
        if (txtQuality is null || level == shownQuality) return;
        shownQuality = level;
        txtQuality.Value = QualityCaption + level.ToString(CultureInfo.InvariantCulture);
    }
}
