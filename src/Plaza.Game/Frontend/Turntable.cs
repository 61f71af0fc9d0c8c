using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;

namespace Plaza.Game.Frontend;

/// <summary>
/// The menu's turntable: a drag that starts off the interface turns its node about the vertical axis, the turn
/// dies away after release, and after a while without a drag the node eases back to face the camera. A drag that
/// starts on a button turns nothing, so pressing the wardrobe's buttons never spins the preview.
/// </summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees of turn per unit of the "Mouse X" axis.</summary>
    public float speed = 0.24f;

    /// <summary>Decay rate of the turning speed, per second.</summary>
    public float smoothTime = 2f;

    /// <summary>Seconds without a drag after which the node turns back to face the camera.</summary>
    public float idleSeconds = 2.5f;

    /// <summary>How fast the way back closes, per second.</summary>
    public float returnRate = 2.5f;

    /// <summary>Degrees about the vertical axis; 0 faces the camera.</summary>
    public float yaw;

    /// <summary>Degrees per frame.</summary>
    public float velocity;

    public bool dragging;
    private float idle;

    public override void Update()
    {
        Input input = Loop.Input;
        if (PressStarted(input, out Vector2 at)) dragging = !Loop.UI.IsOverUI(at);
        bool held = input.GetMouseButton(0) || input.TouchCount > 0;
        if (!held) dragging = false;

        if (dragging)
        {
            velocity += speed * input.GetAxis("Mouse X");
            idle = 0f;
        }
        else
        {
            idle += Time.DeltaTime;
        }
        yaw += velocity;
        velocity -= velocity * Math.Clamp(Time.DeltaTime * smoothTime, 0f, 1f);
        if (idle > idleSeconds)
        {
            // Back to the nearest whole turn, the short way round.
            float home = MathF.Round(yaw / 360f) * 360f;
            yaw += (home - yaw) * Math.Clamp(Time.DeltaTime * returnRate, 0f, 1f);
            // Home is a whole number of turns, the same pose as 0.
            if (MathF.Abs(home - yaw) < 0.05f) yaw = 0f;
        }
        Node.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    /// <summary>Whether a press began this frame, and where: the mouse button, or the first touch that began.</summary>
    private static bool PressStarted(Input input, out Vector2 at)
    {
        if (input.GetMouseButtonDown(0))
        {
            at = input.MousePosition;
            return true;
        }
        foreach (Touch t in input.Touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            at = t.Position;
            return true;
        }
        at = default;
        return false;
    }
}
