namespace Plaza.Protocol.Movement;

/// <summary>
/// The relay's token of a client's address, told in a roster reply as the piece "2;" token "#" after the echo
/// (readers before tokens pass over pieces without the "1" marker) and brought back after the record's ticket
/// (<see cref="RecordTail"/>) and in the proven voice hello. A relay's tokens are <see cref="Length"/> characters
/// of base64url; a client keeps any base64url token of up to <see cref="MaxLength"/>.
/// </summary>
public static class AddressToken
{
    /// <summary>Characters of a relay's token: 9 bytes of HMAC in base64url.</summary>
    public const int Length = 12;

    /// <summary>Longest token a client keeps and sends back.</summary>
    public const int MaxLength = 16;

    /// <summary>Bytes of the reply piece of a relay's token: "2;", the token, "#".</summary>
    public const int PieceLength = Length + 3;

    private const string Marker = "2;";

    /// <summary>Writes the reply piece of <paramref name="token"/> and returns its length.</summary>
    public static int WritePiece(ReadOnlySpan<byte> token, Span<byte> piece)
    {
        piece[0] = (byte)Marker[0];
        piece[1] = (byte)Marker[1];
        token.CopyTo(piece[2..]);
        piece[2 + token.Length] = (byte)'#';
        return token.Length + 3;
    }

    /// <summary>Whether a reply piece (without its '#') is a token piece, which is never a roster record.</summary>
    public static bool IsPiece(ReadOnlySpan<char> piece) => piece.StartsWith(Marker);

    /// <summary>The token of a token piece; empty when it is not one a client keeps (too long, not base64url).</summary>
    public static ReadOnlySpan<char> Read(ReadOnlySpan<char> piece)
    {
        ReadOnlySpan<char> token = piece[Marker.Length..];
        if (token.IsEmpty || token.Length > MaxLength) return default;
        foreach (char c in token)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '-' or '_')) return default;
        }
        return token;
    }
}
