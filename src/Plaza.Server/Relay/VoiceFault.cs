namespace Plaza.Server.Relay;

/// <summary>The kinds of voice datagram that the relay drops, as <see cref="InputFaults"/> counts and logs them.</summary>
public static class VoiceFault
{
    public const int Short = 0;
    public const int NoRecipient = 1;
    public const int Stranger = 2;
    public const int NotOwnSocket = 3;

    public static InputFaults Counter() => new(nameof(ServerChat),
        "Datagrams shorter than an id dropped",
        "Datagrams of 9 to 15 bytes dropped",
        "Datagrams from ids not on the movement roster taken for nothing",
        "Datagrams from a socket that is not the id's own taken for nothing");
}
