namespace Plaza.Engine.Physics;

/// <summary>Two touching shapes, by id, in a fixed order so that either way round is the same pair.</summary>
internal readonly record struct ShapePair
{
    public ShapePair(ulong a, ulong b)
    {
        Low = Math.Min(a, b);
        High = Math.Max(a, b);
    }

    public ulong Low { get; }

    public ulong High { get; }
}
