using Plaza.Engine.Core;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Scenes;

/// <summary>
/// Widens the menu camera's view on a tall screen, so that the preview character keeps clear of the menu's
/// top bar and side buttons there as it does on a wide one.
/// </summary>
public sealed class PreviewFit : Component
{
    public float wideFieldOfView = 40f;
    public float tallFieldOfView = 62f;

    private Camera? cam;

    public override void Awake() => cam = GetComponent<Camera>();

    public override void LateUpdate()
    {
        if (cam is null) return;
        var app = Loop.Application;
        cam.FieldOfView = app.ScreenWidth >= app.ScreenHeight ? wideFieldOfView : tallFieldOfView;
    }
}
