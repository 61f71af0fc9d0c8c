using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;

namespace Plaza.Game.Frontend;

/// <summary>
/// Turns its node by dragging: the drag adds angular velocity, the node's rotation follows the accumulated angles,
/// and the velocity dies away after release. The pitch is clamped, the yaw free. The node never moves.
/// </summary>
public sealed class Orbit : Component
{
    public Node? target;
    public float distance = 2f;
    public float xSpeed = 20f;
    public float ySpeed = 20f;
    public float yMinLimit = -90f;
    public float yMaxLimit = 90f;
    public float smoothTime = 2f;

    public float rotationYAxis;
    public float rotationXAxis;
    /// <summary>Degrees per frame.</summary>
    public float velocityX;
    public float velocityY;

    public override void Start()
    {
        System.Numerics.Vector3 angles = Node.EulerAngles;
        rotationYAxis = angles.Y;
        // Euler angles come in 0..360; a view pitched up by 10° reads 350 and would snap to the upper limit, so
        // the pitch is taken as a signed angle.
        rotationXAxis = angles.X > 180f ? angles.X - 360f : angles.X;
        if (GetComponent<RigidBody>() is { } body) body.FreezeRotation = true;
    }

    public override void LateUpdate()
    {
        if (target is null) return;
        if (Input.GetMouseButton(0) || Input.TouchCount > 0)
        {
            velocityX += xSpeed * Input.GetAxis("Mouse X") * distance * 0.02f;
            velocityY += ySpeed * Input.GetAxis("Mouse Y") * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        rotationXAxis = ClampAngle(rotationXAxis, yMinLimit, yMaxLimit);
        Node.Rotation = MathUtil.Euler(rotationXAxis, rotationYAxis, 0f);
        float t = Math.Clamp(Time.DeltaTime * smoothTime, 0f, 1f);
        velocityX += (0f - velocityX) * t;
        velocityY += (0f - velocityY) * t;
    }

    /// <summary>One turn is folded back from below −360 or above 360, then the angle is clamped to the range.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
