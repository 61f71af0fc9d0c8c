using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;

namespace Plaza.Game.World;

/// <summary>Drifts a material's main texture diagonally, 0.02 of its size per second.</summary>
public sealed class Water : Component
{
    public Material? mat;

    public float offset;

    public override void Update()
    {
        if (mat is null) return;
        offset += 0.02f * Time.DeltaTime;
        mat.TextureOffset = new Vector2(offset, offset);
    }
}
