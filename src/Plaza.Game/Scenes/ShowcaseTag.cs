using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.State;

namespace Plaza.Game.Scenes;

/// <summary>Keeps a name tag over its subject on the world canvas, turned so that it reads from the camera.</summary>
internal sealed class ShowcaseTag : Component
{
    public Node? subject;
    public RectTransform? rect;

    public override void LateUpdate()
    {
        if (subject is null || rect is null) return;
        System.Numerics.Vector3 anchor = subject.Position + new System.Numerics.Vector3(0f, 2.1f, 0f);
        rect.AnchoredPosition3D = anchor;
        System.Numerics.Vector3 eye = Z.myCam?.Position ?? System.Numerics.Vector3.Zero;
        Node.Rotation = MathUtil.LookRotation(anchor - eye);
    }
}
