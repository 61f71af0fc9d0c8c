namespace Plaza.Testing.NetworkBed;

/// <summary>A theory on the network test bed; skipped, never passed, where no bed can be made.</summary>
internal sealed class BedTheoryAttribute : TheoryAttribute
{
    public BedTheoryAttribute()
    {
        if (Bed.Unavailable is { } reason) Skip = reason;
    }
}
