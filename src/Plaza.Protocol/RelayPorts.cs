namespace Plaza.Protocol;

/// <summary>The relay's UDP ports: movement on the relay port, voice on the next one.</summary>
public static class RelayPorts
{
    public const int Movement = 1100;

    public const int Voice = Movement + 1;
}
