/*
 * Lays out the start-up view and wires its controls to a single Loadgame component. Build puts the
 * camera, the account client and the advertising controller under root, then fills one canvas with
 * the title, the status line, the gender panel and the silent-server panel. The status line and
 * both panels start hidden, and Loadgame holds a reference to each so that it can show them. The
 * buttons call straight into that same object, which joins the node tree last.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;

namespace Plaza.Game.Scenes;

/// <summary>
/// Scene 0, start-up: the account client, the advertising controller, the gender choice (hidden until a new
/// player needs it), the line that tells a returning player the game is connecting and the notice of a silent server.
/// </summary>
public static class LoadgameScene
{
    /// <summary>
    /// GameScenes.Start also ends up at this scene for a "Start:Scene" number it has no case for,
    /// such as 7.
    /// </summary>
    public const int Index = 0;

    public static readonly Color Sky = new(0.36f, 0.62f, 0.95f);

    public static SceneBuilder Builder(FrontOptions options) => (root, loop) => Build(root, loop, options);

    public static void Build(Node root, GameLoop loop, FrontOptions options)
    {
        // Nothing here needs the loop; the parameter keeps the signature in line with the other
        // scenes' Build.
        _ = loop;
        SceneNodes.Child(root, "Main Camera").AddComponent(new Camera { ClearColor = Sky });
        SceneNodes.Child(root, "Internet").AddComponent(new Internet());
        SceneNodes.Child(root, AdsCtrl.NodeName).AddComponent(new AdsCtrl(options.Ads));

        Node canvas = Widgets.Canvas(root, "CanvasLoad");
        Widgets.Gradient(canvas, "Backdrop", new Color(0.5f, 0.74f, 1f), Sky, 64);
        Widgets.Text(canvas, "Title", Widgets.Centre, new Vector2(0f, 190f), new Vector2(700f, 130f), "Plaza", 110f).Bold = true;
        Text status = Widgets.Text(canvas, "TxtStatus", Widgets.Centre, new Vector2(0f, -40f), new Vector2(680f, 120f), Loadgame.Connecting, 34f);
        status.Node.SetActive(false);

        Node genre = Widgets.Panel(canvas, "CanvasGenre", Widgets.Centre, new Vector2(0f, -70f), new Vector2(620f, 300f));
        Widgets.Text(genre, "Question", Widgets.TopCentre, new Vector2(0f, -24f), new Vector2(560f, 70f), "Choose your avatar", 40f);
        // Made before the buttons because their handlers bind to it; panelSilent follows once that
        // panel exists.
        var loadgame = new Loadgame { canvasGenre = genre, txtStatus = status };

        // On a solid panel, so it reads on the bright sky.
        Node silent = Widgets.Panel(canvas, "PanelSilent", Widgets.Centre, new Vector2(0f, -90f), new Vector2(640f, 280f), Widgets.SolidPanelColor);
        Widgets.Text(silent, "TxtSilent", Widgets.TopCentre, new Vector2(0f, -20f), new Vector2(600f, 130f), Loadgame.NotAnswering, 30f);
        Widgets.Button(silent, "BtnGoOn", Widgets.BottomCentre, new Vector2(0f, 28f), new Vector2(360f, 96f), "Go on", Widgets.Go, loadgame.BtnGoOn, 36f);
        silent.SetActive(false);
        loadgame.panelSilent = silent;
        Widgets.Button(genre, "BtnMale", Widgets.BottomCentre, new Vector2(-145f, 40f), new Vector2(250f, 140f), "Man", Widgets.Accent, () => loadgame.BtnMale(true), 40f);
        Widgets.Button(genre, "BtnFemale", Widgets.BottomCentre, new Vector2(145f, 40f), new Vector2(250f, 140f), "Woman", new Color(0.88f, 0.36f, 0.62f), () => loadgame.BtnMale(false), 40f);
        genre.SetActive(false);

        // Attached only now, so no lifecycle call can reach it before its three references are
        // set.
        SceneNodes.Child(root, "Loadgame").AddComponent(loadgame);
    }
}
