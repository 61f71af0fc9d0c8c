namespace Plaza.Testing.NetworkBed;

/// <summary>A test on the network test bed; skipped, never passed, where no bed can be made.</summary>
internal sealed class BedFactAttribute : FactAttribute
{
    public BedFactAttribute()
    {
        if (Bed.Unavailable is { } reason) Skip = reason;
    }
}
