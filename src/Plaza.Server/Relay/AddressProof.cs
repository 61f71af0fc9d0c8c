using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using Plaza.Protocol.Movement;
using PlayerSrv = Plaza.Server.Relay.ServerMvt.PlayerSrv;

namespace Plaza.Server.Relay;

/// <summary>
/// Whether a ticketed player's address receives the replies sent to it, as QUIC asks before it sends a peer more
/// than three times what it heard: every reply to a ticketed record carries a token of the reply's address
/// ("2;" token "#" after the echo; readers before tokens pass over pieces without the "1" marker), and a record
/// that brings the token back after its ticket ("**" ticket "*" token) has shown that its address reads them.
/// Until then a reply is at most <c>factor</c> times the record's size: the echo, the token and the sender's own
/// record. A token is the HMAC of the address and port under a secret of this relay process, for one minute; the
/// one of the minute before still counts. Records without a ticket are not held to this (older clients could not
/// answer), so they are answered as before, within the per-address reply budget. Each new token is told to
/// <c>players</c>, where the voice relay checks a proven hello against it. The minute is <c>clock</c>'s. Used by the
/// relay thread alone.
/// </summary>
public sealed class AddressProof(int factor, TimeProvider clock, PlayerAddresses? players = null)
{
    /// <summary>Characters of a token: 9 bytes of HMAC in base64url.</summary>
    public const int TokenLength = AddressToken.Length;

    private const long MinuteSeconds = 60;

    private readonly byte[] secret = RandomNumberGenerator.GetBytes(32);

    /// <summary>Whether replies to unproven addresses are held to the factor at all.</summary>
    public bool On => factor > 0;

    public int Factor => factor;

    /// <summary>Whether the token in a record is the current or the previous one of its entry's address.</summary>
    public bool IsProven(PlayerSrv entry, SocketAddress from, ReadOnlySpan<byte> token)
    {
        Refresh(entry, from);
        return token.Length == TokenLength &&
            (token.SequenceEqual(entry.token) || (entry.previousToken[0] != 0 && token.SequenceEqual(entry.previousToken)));
    }

    /// <summary>The "2;" token "#" piece of the entry's address, for the reply.</summary>
    public ReadOnlySpan<byte> Piece(PlayerSrv entry, SocketAddress from)
    {
        Refresh(entry, from);
        return entry.tokenPiece;
    }

    private void Refresh(PlayerSrv entry, SocketAddress from)
    {
        long minute = clock.GetUtcNow().ToUnixTimeSeconds() / MinuteSeconds;
        if (entry.tokenMinute == minute) return;
        if (entry.tokenMinute == minute - 1) entry.token.CopyTo(entry.previousToken, 0);
        else Array.Clear(entry.previousToken);
        Span<byte> message = stackalloc byte[from.Size + sizeof(long)];
        from.Buffer.Span[..from.Size].CopyTo(message);
        BitConverter.TryWriteBytes(message[from.Size..], minute);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(secret, message, mac);
        Base64Url.EncodeToUtf8(mac[..9], entry.token, out _, out _);
        AddressToken.WritePiece(entry.token, entry.tokenPiece);
        entry.tokenMinute = minute;
        players?.SetTokens(entry.playerId, entry.token, entry.previousToken[0] != 0 ? entry.previousToken : default);
    }
}
