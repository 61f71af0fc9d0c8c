/*
 * Measures the menu's laid-out rectangles at several window sizes instead of trusting the scene's
 * numbers. The first test walks one menu through its views in a fixed order and probes each
 * visible button with the UI's own hit test. The second projects the previewed head through the
 * preview camera and compares it with the side buttons. Both set the screen size before loading
 * scene 0 and reach the menu through the account's answer.
 */
using System.Numerics;
using Plaza.Engine.Ads;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Frontend;
using Plaza.Game.Tests.Backend;

namespace Plaza.Game.Tests.Scenes;

/// <summary>
/// Every button of every menu view lies on the screen and is the first thing a pointer hits at its centre, on a
/// wide window and a phone-shaped one, with the ad banner up.
/// </summary>
[Collection("GlobalState")]
public sealed class MenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    [InlineData(720, 1280)]
    public async Task Every_button_can_be_pressed_in_every_view(int width, int height)
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using var rig = new FrontRig(backend.Origin, 2);
        rig.Loop.Application.ScreenWidth = width;
        rig.Loop.Application.ScreenHeight = height;
        rig.Load(0);
        Assert.True(Pump.Until(rig.Host, () => rig.Scene == 1));
        // The banner can cover buttons, so probing before it is up would miss those collisions.
        Assert.True(Pump.Until(rig.Host, () => rig.Loop.Find(StandInAdService.BannerName)?.ActiveInHierarchy == true));
        Menu menu = rig.Find<Menu>();

        // The order matters, as each view starts from what the one before left open. "settings"
        // first answers the quit question with no, "keys" needs the settings panel open, and "map"
        // comes last because it leaves the menu canvas.
        var views = new (string Name, Action Open)[]
        {
            ("main", () => { }),
            ("hair", () => { menu.BtnBody(0); menu.BtnNext(true); }),
            ("shirt", () => menu.BtnBody(1)),
            ("skin", () => { menu.BtnBody(4); menu.BtnSkinColor(2); }),
            ("coins", () => { menu.BtnBody(1); menu.BtnOpenCoin(); }),
            ("quit", () => menu.BtnQuit()),
            ("settings", () => { menu.BtnLeave(false); menu.BtnSettings(); }),
            ("keys", () => menu.settingsPanel!.BtnKeyHelp()),
            ("map", () => { menu.BtnPlay(0); ShowAll(menu.canvasMap!); }),
        };
        // Problems are collected rather than asserted one by one, so a single run lists them for
        // all the views.
        var problems = new List<string>();
        foreach ((string view, Action open) in views)
        {
            open();
            rig.Host.Step();
            Node canvas = view == "map" ? menu.canvasMap! : menu.canvasMenu!;
            foreach (Button b in canvas.GetComponentsInChildren<Button>(includeInactive: false))
            {
                if (!b.Node.ActiveInHierarchy) continue;
                // Buttons under the open coin offer are meant to be covered by it.
                if (view == "coins" && !IsUnder(b.Node, menu.panelAds!)) continue;
                // An open overlay is meant to block what lies beneath, so only its own buttons
                // have to be reachable.
                if (view == "quit" && !IsUnder(b.Node, menu.panelQuit!)) continue;
                if (view == "settings" && !IsUnder(b.Node, menu.settingsPanel!.overlay!)) continue;
                if (view == "keys" && !IsUnder(b.Node, menu.settingsPanel!.keyHelp!.overlay!)) continue;
                Rect r = b.GetComponent<RectTransform>()!.ScreenRect;
                if (r.X < 0 || r.Y < 0 || r.XMax > width || r.YMax > height) problems.Add($"{view}: {b.Node.Name} off screen at {r}");
                // The centre and points near the corners: a neighbour that overlaps an edge is caught too.
                float dx = r.Width * 0.46f, dy = r.Height * 0.46f;
                // With 0.46 of the size, a button 100 wide is probed 46 to either side of its
                // centre, 4 inside its edges.
                foreach (Vector2 at in (Vector2[])[r.Center, r.Center + new Vector2(-dx, -dy),
                    r.Center + new Vector2(dx, -dy), r.Center + new Vector2(-dx, dy), r.Center + new Vector2(dx, dy)])
                {
                    // The hit may be a label or image inside the button, so the search climbs to
                    // the nearest ancestor that is a button. It ends at null when there is none,
                    // which also counts as covered.
                    Node? hit = rig.Loop.UI.HitTest(at);
                    while (hit is not null && hit.GetComponent<Button>() is null) hit = hit.Parent;
                    if (hit != b.Node) problems.Add($"{view}: {b.Node.Name} covered at {at} by {hit?.Name ?? "something else"}");
                }
            }
        }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public async Task In_the_hair_view_the_side_buttons_leave_the_head_clear(int width, int height)
    {
        await using PurseBackend backend = await PurseBackend.StartAsync();
        using var rig = new FrontRig(backend.Origin, 2);
        rig.Loop.Application.ScreenWidth = width;
        rig.Loop.Application.ScreenHeight = height;
        rig.Load(0);
        Assert.True(Pump.Until(rig.Host, () => rig.Scene == 1));
        rig.Find<Menu>().BtnBody(0);
        // Gives the camera time to settle on the hair framing before anything is projected.
        rig.Host.StepFor(2f);

        Plaza.Engine.Rendering.Camera cam = rig.Find<PreviewFit>().GetComponent<Plaza.Engine.Rendering.Camera>()!;
        // The head of the character on the turntable, a little wider than it is, hair included.
        float centre = PreviewFit.Categories[0].X;
        Vector3 a = cam.WorldToScreenPoint(new Vector3(-0.2f, centre - 0.25f, 0f), width, height);
        Vector3 b = cam.WorldToScreenPoint(new Vector3(0.2f, centre + 0.25f, 0f), width, height);
        // Min and Abs give a rectangle of positive size whichever way the screen's axes run
        // compared with the world's.
        var head = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        // Without this check a head outside the window would pass the overlap test below for the
        // wrong reason.
        Assert.True(head.X >= 0f && head.XMax <= width, $"head at {head} off the screen");
        foreach (string name in (string[])["BtnSettings", "BtnPlay"])
        {
            Rect r = rig.Node(name).GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles overlap when they do so on both axes; merely touching edges do not
            // count.
            bool covers = r.X < head.XMax && head.X < r.XMax && r.Y < head.YMax && head.Y < r.YMax;
            Assert.False(covers, $"{name} at {r} covers the head at {head} on {width}x{height}");
        }
    }

    private static void ShowAll(Node map)
    {
        // Region buttons are hidden until a relay is listed, so they are switched on by hand to be
        // probed all together.
        foreach (Node n in map.Children) n.SetActive(true);
    }

    private static bool IsUnder(Node node, Node ancestor)
    {
        // The walk starts at the node itself, so a node counts as being under itself.
        for (Node? n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }
}
