namespace Plaza.Game.Net;

/// <summary>
/// The link thread of one component, one run at a time: the heartbeat and the frame that its frames write, and the
/// run flag of the link it started last. An older thread still finishing its last turn keeps a flag of its own.
/// </summary>
public sealed class LinkSlot
{
    private ClientLink? current;
    private LinkFrame frame = LinkFrame.None;

    public Heartbeat Heartbeat { get; } = new();

    /// <summary>What the frame loop published last for the link threads; replaced whole, read whole from any thread.</summary>
    public LinkFrame Frame
    {
        get => Volatile.Read(ref frame);
        set => Volatile.Write(ref frame, value);
    }

    /// <summary>The run flag of the link started last; false before the first. Atomic.</summary>
    public bool Enabled
    {
        get => Volatile.Read(ref current)?.Enabled ?? false;
        set
        {
            if (Volatile.Read(ref current) is { } link) link.Enabled = value;
        }
    }

    /// <summary>The relay host of the frame published last: what a link of this slot looks up, on any thread.</summary>
    public string RelayHost() => Frame.Host;

    /// <summary>Opens <paramref name="link"/> and starts its thread; from now on the flag is its own.</summary>
    /// <summary>The longest turn of the link started last since the previous call; zero before the first.</summary>
    public TimeSpan TakeLongestTurn() => Volatile.Read(ref current)?.TakeLongestTurn() ?? TimeSpan.Zero;

    public Thread Start(ClientLink link, string name)
    {
        Volatile.Write(ref current, link);
        return link.Start(name);
    }
}
