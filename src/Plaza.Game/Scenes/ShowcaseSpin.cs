using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;

namespace Plaza.Game.Scenes;

/// <summary>Turns its node slowly about the vertical axis.</summary>
internal sealed class ShowcaseSpin : Component
{
    public float degreesPerSecond = 45f;

    public override void Update() =>
        Node.LocalRotation = System.Numerics.Quaternion.Normalize(Node.LocalRotation * MathUtil.Euler(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
