using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets;

/// <summary>
/// The collectible coin: a gold coin standing on edge (its face along Z, so it flashes as it spins about Y),
/// with a trigger sphere on the coin layer. The coin component that spins and collects it goes on the root.
/// </summary>
public static class CoinTemplate
{
    public const float Diameter = 0.7f;
    public const float TriggerRadius = 0.45f;

    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color DarkGold = new(0.85f, 0.58f, 0.08f);
    private static readonly Color Shine = new(1f, 0.93f, 0.55f);

    public static Node Build(AssetCache cache)
    {
        var coin = new Node(TemplateNames.Coin) { Layer = Layers.Coin };
        Mesh mesh = cache.Mesh("coin", MakeMesh);
        Material material = cache.Material("coin", () => new Material(Color.White) { Emission = new Color(0.28f, 0.2f, 0.02f) });
        coin.AddComponent(new MeshRenderer(mesh, material));
        coin.AddComponent(new SphereCollider { Radius = TriggerRadius, IsTrigger = true });
        return coin;
    }

    private static Mesh MakeMesh()
    {
        Quaternion upright = MathUtil.Euler(90f, 0f, 0f);
        var m = new MeshCombiner();
        m.Add(Shapes.Disc, Vector3.Zero, new Vector3(Diameter, 0.09f, Diameter), DarkGold, upright);
        m.Add(Shapes.Disc, Vector3.Zero, new Vector3(Diameter * 0.8f, 0.11f, Diameter * 0.8f), Gold, upright);
        // A raised star on both faces.
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5f;
                var at = new Vector3(MathF.Sin(a) * 0.08f, MathF.Cos(a) * 0.08f, side * 0.058f);
                m.Add(Shapes.Box, at, new Vector3(0.06f, 0.2f, 0.01f), Shine, MathUtil.Euler(0f, 0f, -a * MathUtil.Rad2Deg));
            }
        return m.Build();
    }
}
