/*
 * Plays one coin's life on the interface at a wide and at a tall screen size. The marker is hidden
 * before the coin exists, then lies within the screen, then hangs over the coin once the avatar
 * and camera are set to face it. Standing the avatar on the coin brings the "+1" and hides the
 * marker, and the "+1" goes when its time is up. The steps build on each other, so their order
 * matters.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets.World;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The coins in the world's interface: the balance, the "+1", the marker toward the coin.</summary>
[Collection("GlobalState")]
public sealed class CoinHudTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public void The_marker_points_at_the_coin_in_view_or_from_the_edge_and_a_take_shows_plus_one(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        Z.coin = 12;
        w.Host.Step();
        Assert.Equal("12", w.Find("Coins").GetComponent<Text>()!.Value);
        Node marker = w.Find("CoinMarker");
        Assert.False(marker.ActiveSelf);

        // The first coin comes about 5 s into the visit, so 480 frames leave room to spare.
        Assert.True(w.Host.StepUntil(() => w.Ctrl.coin is not null, maxFrames: 60 * 8));
        w.Host.Step();
        Assert.True(marker.ActiveSelf);
        Rect screen = new(0f, 0f, width, height);
        Rect at = marker.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(screen.Contains(at.Center), $"marker at {at}");
        // The first coin of a visit stands a few steps off; the marker says how far.
        Assert.EndsWith(" m", w.Find("CoinDistance").GetComponent<Text>()!.Value);

        // Facing the coin from a few metres, the marker stands over it on the screen.
        Vector3 coin = w.Ctrl.coin!.Node.Position;
        float floor = coin.Y - 0.45f;
        // Picks the side of the coin that lies towards the middle of the spawn area. A coin beyond
        // the middle gives -6, and the camera offset takes the same sign, so the camera stands
        // behind the avatar with the coin ahead of both.
        float away = coin.Z > (WorldLayout.SpawnMinZ + WorldLayout.SpawnMaxZ) / 2f ? -6f : 6f;
        w.Place(new Vector3(coin.X, floor + 0.05f, coin.Z + away), 0.1f);
        w.Ctrl.offsetCam = new Vector3(0f, 2.6f, 5.2f * MathF.Sign(away));
        w.Host.StepFor(1f);
        Camera cam = Z.myCam!.GetComponent<Camera>()!;
        Vector3 onScreen = cam.WorldToScreenPoint(coin + new Vector3(0f, 0.9f, 0f), width, height);
        // X and Y mean something for the marker only when the point lies in front of the camera.
        Assert.True(onScreen.Z > 0f);
        Assert.InRange(Vector2.Distance(marker.GetComponent<RectTransform>()!.ScreenRect.Center, new Vector2(onScreen.X, onScreen.Y)), 0f, 8f);
        Assert.Equal(CoinHud.Down, w.Find("CoinArrow").GetComponent<Text>()!.Value);

        Node gain = w.Find("CoinGain");
        Assert.False(gain.ActiveSelf);
        w.Place(new Vector3(coin.X, floor + 0.05f, coin.Z), 0.1f);
        Assert.True(w.Ctrl.coin!.credited);
        Assert.True(gain.ActiveSelf);
        Assert.Equal("+1", gain.GetComponent<Text>()!.Value);
        // Beside the balance, never over its digits, all the while it shows.
        for (int i = 0; i < 20; i++)
        {
            Rect digits = w.Find("Coins").GetComponent<RectTransform>()!.ScreenRect, plus = gain.GetComponent<RectTransform>()!.ScreenRect;
            // Two rectangles overlap when their spans cross on both axes, so a gap on either one
            // is enough to pass.
            Assert.False(digits.X < plus.XMax && plus.X < digits.XMax && digits.Y < plus.YMax && plus.Y < digits.YMax, $"+1 at {plus} over the balance at {digits}");
            w.Host.Step();
        }
        Assert.False(marker.ActiveSelf);
        // Counted after the twenty steps above, so the end of the display time is well past.
        w.Host.StepFor(CoinHud.GainSeconds + 0.1f);
        Assert.False(gain.ActiveSelf);
    }
}
