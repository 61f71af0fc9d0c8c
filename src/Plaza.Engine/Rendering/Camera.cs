using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Engine.Rendering;

/// <summary>A perspective camera looking along its node's +Z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.53f, 0.75f, 0.95f);

    /// <summary>Cameras draw in ascending depth; the highest-depth camera is the main one for UI.</summary>
    public int Depth { get; set; }

    /// <summary>
    /// Where a world point falls on a screen of <paramref name="width"/> × <paramref name="height"/> pixels, from
    /// the bottom-left corner; Z is its depth along the view, negative behind the camera (X and Y are then mirrored).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        Vector3 d = world - Node.Position;
        float depth = Vector3.Dot(d, Node.Forward);
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = MathF.Abs(depth) < 1e-4f ? 1e-4f : depth;
        float x = Vector3.Dot(d, Node.Right) / (z * tanHalf * (width / height));
        float y = Vector3.Dot(d, Node.Up) / (z * tanHalf);
        return new Vector3((x + 1f) * 0.5f * width, (y + 1f) * 0.5f * height, depth);
    }

    public override void Awake() => Loop.Rendering.Add(this);

    public override void OnDestroy() => Loop.Rendering.Remove(this);
}
