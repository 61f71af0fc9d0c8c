namespace Plaza.Protocol;

/// <summary>The version every backend call and relay report carries; the backend announces newer ones.</summary>
public static class ProgramVersion
{
    public const int Current = 20210223;
}
