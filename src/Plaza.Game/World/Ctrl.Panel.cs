using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.State;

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

    /// <summary>
    /// The next graphics quality level after the one in force, up to 5 then 0, stored in the profile as the
    /// settings screen stores it: the choice stands on the next visit and the next launch.
    /// </summary>
    public void BtnQuality()
    {
        quality = Loop.Application.QualityLevel + 1 > 5 ? 0 : Loop.Application.QualityLevel + 1;
        Loop.Application.QualityLevel = quality;
        PlayerSettings settings = PlayerSettings.Read();
        settings.quality = quality;
        settings.qualityChosen = true;
        settings.Save();
        ShowQuality();
    }

    public const string FaceButton = "Face";
    public static readonly Color FaceIdle = new(0.22f, 0.5f, 0.92f);
    public static readonly Color FaceChosen = new(0.2f, 0.72f, 0.4f);

    /// <summary>The local body's faces.</summary>
    public FaceExpression? faces;

    /// <summary>Shows face <paramref name="code"/> (1 to 6) and sends it to the other players; the chosen face again goes back to neutral.</summary>
    public void BtnFace(int code)
    {
        Z.myFace = Z.myFace == code ? FaceMeshes.Neutral : code;
        faces?.Show(Z.myFace);
        if (panelFace is null) return;
        for (int i = 1; i < FaceMeshes.Count; i++)
            if (panelFace.Find(FaceButton + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>() is { } image)
                image.Color = i == Z.myFace ? FaceChosen : FaceIdle;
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
