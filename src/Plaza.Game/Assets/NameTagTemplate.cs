using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;

namespace Plaza.Game.Assets;

/// <summary>
/// A remote player's name tag for the world-space canvas (one canvas unit a scene unit): a rounded panel whose
/// first text is the name, with the status dot as the first image under the text, and a speaking mark on the
/// right that shows while that player's voice plays.
/// </summary>
public static class NameTagTemplate
{
    public static readonly Color Panel = new(0.08f, 0.1f, 0.16f, 0.62f);

    /// <summary>The tag of the player the local avatar faces, who hears its voice.</summary>
    public static readonly Color Faced = new(0.95f, 0.55f, 0.15f, 0.92f);

    public const string SpeakingName = "Speaking";

    /// <summary>The dot's colour until the remote avatar first sets it: free, as green as the free state.</summary>
    public static readonly Color Free = new(0f, 1f, 0f);

    /// <summary>Scene units per tag unit: the 180-unit tag is 1.44 m wide.</summary>
    public const float Scale = 0.008f;

    public static Node Build()
    {
        var tag = new Node(TemplateNames.NameTag) { LocalScale = new Vector3(Scale) };
        tag.AddComponent(new RectTransform { SizeDelta = new Vector2(180f, 44f) });
        tag.AddComponent(new Image { Color = Panel, CornerRadius = 22f });

        var name = new Node("Name");
        name.AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            SizeDelta = new Vector2(-44f, 0f),
            AnchoredPosition = new Vector2(12f, 0f),
        });
        name.AddComponent(new Text { FontSize = 26f, Bold = true, Color = Color.White, Wrap = false });
        name.SetParent(tag, keepWorldPose: false);

        var dot = new Node("Status");
        dot.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0f, 0.5f),
            AnchorMax = new Vector2(0f, 0.5f),
            SizeDelta = new Vector2(16f, 16f),
            AnchoredPosition = new Vector2(-8f, 0f),
        });
        dot.AddComponent(new Image { Color = Free, CornerRadius = 8f });
        dot.SetParent(name, keepWorldPose: false);

        var speaking = new Node(SpeakingName);
        speaking.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(1f, 0.5f),
            AnchorMax = new Vector2(1f, 0.5f),
            SizeDelta = new Vector2(40f, 40f),
            AnchoredPosition = new Vector2(-20f, 0f),
        });
        speaking.AddComponent(new Text { Value = "♪", FontSize = 34f, Bold = true, Color = new Color(1f, 0.85f, 0.2f), Wrap = false });
        speaking.SetParent(tag, keepWorldPose: false);
        speaking.SetActive(false);
        return tag;
    }
}
