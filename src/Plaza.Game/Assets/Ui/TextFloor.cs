using Plaza.Engine.Core;
using Plaza.Engine.UI;

namespace Plaza.Game.Assets.Ui;

/// <summary>
/// Keeps every text of its screen canvas at least <see cref="MinPixels"/> high: on a small window, where the
/// canvas shrinks below its design size, a text's size in canvas units grows back to that floor.
/// </summary>
public sealed class TextFloor : Component
{
    public const float MinPixels = 14f;

    private readonly Dictionary<Text, float> designed = [];
    private float scaledFor = -1f;

    public override void Start()
    {
        foreach (Text t in Node.GetComponentsInChildren<Text>()) designed[t] = t.FontSize;
    }

    public override void Update()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        float scale = UILayout.ScaleFactor(canvas, Loop.Application.ScreenWidth, Loop.Application.ScreenHeight);
        if (scale == scaledFor || scale <= 0f) return;
        scaledFor = scale;
        float floor = MinPixels / scale;
        foreach ((Text text, float size) in designed) text.FontSize = MathF.Max(size, floor);
    }
}
