/*
 * Opens the face panel in a WorldRig at two window sizes and asks the UI's hit test what lies
 * under five points of each active button. The window size is set before the panel opens and a
 * frame runs, so the rectangles are read afterwards. Misses are gathered as text, so one failure
 * lists them together.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;

namespace Plaza.Game.Tests.World;

/// <summary>The open face panel is on top: each of its buttons is what a pointer hits, all over it, on a wide and a phone-shaped window.</summary>
[Collection("GlobalState")]
public sealed class FacePanelLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public void Every_button_of_the_open_face_panel_can_be_pressed(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        w.Ctrl.BtnPanelFace();
        w.Host.Step();
        Node panel = w.Ctrl.panelFace!;
        Assert.True(panel.ActiveInHierarchy);
        var problems = new List<string>();
        foreach (Button b in panel.GetComponentsInChildren<Button>(includeInactive: false))
        {
            Rect r = b.GetComponent<RectTransform>()!.ScreenRect;
            // 0.46 of the size from the centre lands just inside each corner: 4 pixels from the
            // edge on a 100-pixel side.
            float dx = r.Width * 0.46f, dy = r.Height * 0.46f;
            foreach (Vector2 at in (Vector2[])[r.Center, r.Center + new Vector2(-dx, -dy), r.Center + new Vector2(dx, -dy),
                r.Center + new Vector2(-dx, dy), r.Center + new Vector2(dx, dy)])
            {
                // The hit may be a child of a button, such as its label, so the search climbs to
                // the nearest node that has a Button.
                Node? hit = w.Host.Loop.UI.HitTest(at);
                while (hit is not null && hit.GetComponent<Button>() is null) hit = hit.Parent;
                if (hit != b.Node) problems.Add($"{b.Node.Name} covered at {at} by {hit?.Name ?? "nothing"}");
            }
        }
        Assert.Empty(problems);
    }
}
