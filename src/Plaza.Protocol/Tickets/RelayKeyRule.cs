using System.Text;

namespace Plaza.Protocol.Tickets;

/// <summary>
/// Which region relay keys the backend and the relays accept at start-up. A key signs tickets and relay reports,
/// so one that is short or that ships in an example file would let anyone who read it seat players on a relay of
/// their own or play as any account.
/// </summary>
public static class RelayKeyRule
{
    /// <summary>Fewest bytes (UTF-8) of a usable key: 256 bits, HMAC-SHA256's own strength.</summary>
    public const int MinimumBytes = 32;

    /// <summary>What the shipped example files and older examples hold in place of a key; any key starting so is refused.</summary>
    public const string ExamplePrefix = "change-me";

    /// <summary>Why a key cannot be used, or null when it can.</summary>
    public static string? Problem(string key)
    {
        if (key.StartsWith(ExamplePrefix, StringComparison.OrdinalIgnoreCase))
            return "it is the example key of the shipped files; write a random one (openssl rand -base64 33)";
        if (Encoding.UTF8.GetByteCount(key) < MinimumBytes)
            return "it is shorter than " + MinimumBytes + " bytes; write a random one (openssl rand -base64 33)";
        return null;
    }
}
