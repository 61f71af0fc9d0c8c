using System.Text;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Movement;

/// <summary>
/// The latest token that the movement socket received from the relay, published by the movement thread for the
/// voice thread, which proves its own socket with it. Written and read whole, from any thread.
/// </summary>
public sealed class MovementToken
{
    private byte[]? latest;

    /// <summary>The token's <see cref="VoiceHello.TokenLength"/> ASCII bytes; null before one came or when it was of another form.</summary>
    public byte[]? Latest => Volatile.Read(ref latest);

    /// <summary>Publishes a token read from a reply; null forgets it (a new link, another relay).</summary>
    public void Publish(string? token) =>
        Volatile.Write(ref latest, token is { Length: VoiceHello.TokenLength } && Ascii.IsValid(token) ? Encoding.ASCII.GetBytes(token) : null);
}
