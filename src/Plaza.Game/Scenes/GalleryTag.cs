using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;

namespace Plaza.Game.Scenes;

/// <summary>Keeps a name tag two units over its body, turned to read from the camera (as remote avatars do).</summary>
public sealed class GalleryTag : Component
{
    public Node? subject;
    public Node? eye;
    public RectTransform? rect;

    public override void LateUpdate()
    {
        if (subject is null || eye is null || rect is null) return;
        Vector3 anchor = subject.Position + new Vector3(0f, 2f, 0f);
        rect.AnchoredPosition3D = anchor;
        Node.Rotation = MathUtil.LookRotation(anchor - eye.Position);
    }
}
