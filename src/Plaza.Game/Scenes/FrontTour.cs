using Plaza.Engine.Core;
using Plaza.Game.Frontend;

namespace Plaza.Game.Scenes;

/// <summary>
/// A demo of the way in, for screenshots: from the start-up scene it presses what a new player presses (the
/// female button, play, Paris on the map), saves a screenshot of each view into <see cref="folder"/> just before
/// each press, and quits in the world. It survives scene loads; the steps are spaced in game time so that each
/// view has settled (the map has polled the server status).
/// </summary>
public sealed class FrontTour : Component
{
    private const float PressAfterShot = 0.5f;

    private static readonly (float At, string Shot)[] steps =
    [
        (1.5f, "1-gender.png"),
        (4f, "2-menu.png"),
        (9f, "3-map.png"),
        (16f, "4-world.png"),
    ];

    public string folder = "";

    private int next;
    private bool shot;

    public override void Awake() => Loop.DontDestroyOnLoad(Node);

    public override void Update()
    {
        if (next >= steps.Length) return;
        float now = Loop.Time.TimeSeconds;
        if (!shot)
        {
            if (now < steps[next].At) return;
            Loop.Application.CaptureScreenshot(Path.Combine(folder, steps[next].Shot));
            shot = true;
            return;
        }
        if (now < steps[next].At + PressAfterShot) return;
        switch (next)
        {
            case 0: Loop.FindComponent<Loadgame>()?.BtnMale(false); break;
            case 1: Loop.FindComponent<Menu>()?.BtnPlay(0); break;
            case 2: Loop.FindComponent<Menu>()?.BtnPlay(2); break;
            default: Loop.Application.Quit(); break;
        }
        next++;
        shot = false;
    }
}
