using Plaza.Engine.UI;

namespace Plaza.Game.Tests.World;

/// <summary>The world's interface laid out by the engine for a wide window and for upright phones.</summary>
[Collection("GlobalState")]
public sealed class InterfaceLayoutTests
{
    private static readonly string[] Controls =
    [
        "BtnMenu", "BtnChat", "BtnPanelFace", "BtnQuality", "ChatLine0", "ChatLine1", "ChatLine2", "ChatLine3", "ChatLine4",
        "ChatInput", "Joystick", "BtnJump", "BtnSpeak", "Talking", "BtnEmote1", "BtnEmote2", "BtnEmote3", "BtnEmote6", "BtnEmote7",
        "BtnEmote9", "BtnEmote10", "PanelFace", "CoinCount", "CoinGain", "TalkTarget", "ChatCount", "BtnSettings",
    ];

    // Rectangles that only touch (to a rounding error) do not cover each other.
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// The face panel opens in place of its button, and on a wide screen over the top of the emote column (it has
    /// its own close button); the "+1" rises out of the coin balance; nothing else may cover anything.
    /// </summary>
    private static bool MayCover(string a, string b) =>
        (a, b) is ("BtnPanelFace", "PanelFace") or ("CoinCount", "CoinGain") || (a.StartsWith("BtnEmote", StringComparison.Ordinal) && b == "PanelFace");

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(405, 720)]
    [InlineData(720, 1600)]
    public void Every_control_is_on_screen_and_none_covers_another(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        // Open everything that can be open at once: the chat field, the face panel, the talking indicator.
        w.Find("ChatInput").SetActive(true);
        w.Find("PanelFace").SetActive(true);
        w.Find("Talking").SetActive(true);
        // And what shows only on a touch screen, while talking, or just after a coin is taken.
        w.Find("Joystick").SetActive(true);
        w.Find("TalkTarget").SetActive(true);
        w.Find("CoinGain").SetActive(true);
        w.Find("ChatCount").SetActive(true);
        w.Host.Step();

        var rects = Controls.ToDictionary(n => n, n => w.Find(n).GetComponent<RectTransform>()!.ScreenRect);
        foreach ((string name, Rect r) in rects)
        {
            Assert.True(r.Width > 0f && r.Height > 0f, name + " has no size");
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{name} leaves the screen: {r}");
        }
        foreach (string a in Controls)
            foreach (string b in Controls)
                if (string.CompareOrdinal(a, b) < 0 && !MayCover(a, b))
                    Assert.False(Overlap(rects[a], rects[b]), $"{a} {rects[a]} covers {b} {rects[b]} at {width}x{height}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    [InlineData(720, 1600)]
    [InlineData(360, 640)]
    public void Texts_are_never_smaller_than_the_floor_and_the_talk_jump_and_stick_keep_clear_of_the_banner(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        w.Find("Joystick").SetActive(true);
        w.Host.Step();
        w.Host.Step();
        Canvas ui = w.Find(Plaza.Game.Scenes.WorldScene.InterfaceName).GetComponent<Canvas>()!;
        float scale = UILayout.ScaleFactor(ui, width, height);
        foreach (Text t in ui.Node.GetComponentsInChildren<Text>())
            Assert.True(t.FontSize * scale >= Plaza.Game.Assets.Ui.TextFloor.MinPixels - 0.01f, $"{t.Node.Name} is {t.FontSize * scale} px on {width}x{height}");

        // The banner at the bottom centre, as the stand-in ad service lays it on its own 1280x720 canvas.
        float bannerScale = UILayout.ScaleFactor(new Canvas(), width, height);
        System.Numerics.Vector2 size = Plaza.Engine.Ads.StandInAdService.BannerSize * bannerScale;
        var banner = new Rect((width - size.X) / 2f, 0f, size.X, size.Y);
        foreach (string name in (string[])["BtnSpeak", "BtnJump", "Joystick"])
        {
            Rect r = w.Find(name).GetComponent<RectTransform>()!.ScreenRect;
            bool besides = r.XMax <= banner.X || r.X >= banner.XMax;
            Assert.True(besides || r.Y - banner.YMax >= 16f * scale, $"{name} {r} is too near the banner {banner} on {width}x{height}");
        }
    }
}
