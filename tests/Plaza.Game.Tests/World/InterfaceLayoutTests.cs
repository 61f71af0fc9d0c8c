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
        "BtnEmote9", "BtnEmote10", "PanelFace", "CoinCount", "CoinGain", "TalkTarget", "ChatCount",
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
}
