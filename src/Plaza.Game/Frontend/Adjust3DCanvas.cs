using System.Collections;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Game.State;

namespace Plaza.Game.Frontend;

/// <summary>
/// Twice a second brings the child of its node (a world-space canvas) nearest to the camera, measured across the
/// ground, to the end of the child order, so that it is drawn over its siblings.
/// </summary>
public sealed class Adjust3DCanvas : Component
{
    private readonly Wait waitLittle = new(0.5f);

    public override void Start() => StartRoutine(RoutineAdjustPos());

    private IEnumerator RoutineAdjustPos()
    {
        int chosen = 0;
        while (true)
        {
            // Without a camera there is nothing to measure from; the pass is skipped rather than the routine lost.
            if (Node.ChildCount > 0 && Z.myCam is { IsDestroyed: false } cam)
            {
                if (GetComponent<Canvas>() is { } canvas) UILayout.Layout(canvas, Loop.Application.ScreenWidth, Loop.Application.ScreenHeight);
                Vector3 eye = cam.Position;
                float best = 9999f;
                for (int i = 0; i < Node.ChildCount; i++)
                {
                    Vector3 d = eye - PositionOf(Node.GetChild(i));
                    d.Y = 0f;
                    float distance = d.Length();
                    if (distance < best)
                    {
                        chosen = i;
                        best = distance;
                    }
                }
                if (chosen < Node.ChildCount) Node.GetChild(chosen).SetAsLastSibling();
            }
            yield return waitLittle;
        }
    }

    /// <summary>A rectangle on a world canvas stands where its layout puts it; any other node at its position.</summary>
    private static Vector3 PositionOf(Node child) =>
        child.GetComponent<RectTransform>() is { } rt ? rt.PlaneToWorld.Translation : child.Position;
}
