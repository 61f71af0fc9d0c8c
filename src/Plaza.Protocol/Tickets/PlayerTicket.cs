using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Plaza.Protocol.Tickets;

/// <summary>
/// A signed, expiring ticket that lets a relay tell a player's own records from records that only claim its id.
/// The backend makes it for the device that owns the account; the relay checks it with the same key (the
/// region's relay key) without asking the backend. Text form: the expiry in Unix seconds, '.', then the first
/// 16 bytes of HMAC-SHA256 over "plaza-ticket;" id ";" expiry, in unpadded base64url. It holds no ';', '*' or
/// '#', so it can ride after the "**" that ends a movement record.
/// </summary>
public static class PlayerTicket
{
    /// <summary>Longest ticket text: ten digits of expiry, '.', 22 characters of MAC.</summary>
    public const int MaxLength = 10 + 1 + MacTextLength;

    private const int MacBytes = 16;
    private const int MacTextLength = 22;
    private const string Purpose = "plaza-ticket;";

    /// <summary>The ticket of an account id until the given Unix second.</summary>
    public static string Create(ReadOnlySpan<byte> key, long id, long expiresAt)
    {
        Span<byte> mac = stackalloc byte[MacBytes];
        Sign(key, id, expiresAt, mac);
        return expiresAt.ToString(CultureInfo.InvariantCulture) + "." + Base64Url.EncodeToString(mac);
    }

    /// <summary>
    /// Whether the ticket text is one made with the key for this id and not yet expired at <paramref name="now"/>
    /// (Unix seconds). The MAC is compared in constant time.
    /// </summary>
    public static bool IsValid(ReadOnlySpan<byte> key, long id, ReadOnlySpan<byte> ticket, long now) =>
        IsValid(key, id, ticket, now, out _);

    /// <summary>As <see cref="IsValid(ReadOnlySpan{byte}, long, ReadOnlySpan{byte}, long)"/>, giving the expiry of a valid ticket.</summary>
    public static bool IsValid(ReadOnlySpan<byte> key, long id, ReadOnlySpan<byte> ticket, long now, out long expiresAt)
    {
        expiresAt = 0;
        if (key.IsEmpty || ticket.Length > MaxLength) return false;
        long expiry = ReadExpiry(ticket);
        int dot = ticket.IndexOf((byte)'.');
        if (expiry < 0 || ticket.Length - dot - 1 != MacTextLength) return false;
        if (expiry <= now) return false;
        Span<byte> given = stackalloc byte[MacBytes + 2];
        if (Base64Url.DecodeFromUtf8(ticket[(dot + 1)..], given, out _, out int written) != System.Buffers.OperationStatus.Done ||
            written != MacBytes)
        {
            return false;
        }
        Span<byte> expected = stackalloc byte[MacBytes];
        Sign(key, id, expiry, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, given[..MacBytes])) return false;
        expiresAt = expiry;
        return true;
    }

    /// <summary>
    /// The Unix second before a ticket's '.' (one to ten digits), read without checking the MAC; -1 when the text
    /// has no such prefix.
    /// </summary>
    public static long ReadExpiry(ReadOnlySpan<byte> ticket)
    {
        int dot = ticket.IndexOf((byte)'.');
        if (dot is < 1 or > 10) return -1;
        long expiry = 0;
        foreach (byte digit in ticket[..dot])
        {
            if (digit is < (byte)'0' or > (byte)'9') return -1;
            expiry = expiry * 10 + (digit - '0');
        }
        return expiry;
    }

    private static void Sign(ReadOnlySpan<byte> key, long id, long expiresAt, Span<byte> mac)
    {
        Span<byte> message = stackalloc byte[64];
        int length = Encoding.ASCII.GetBytes(Purpose, message);
        id.TryFormat(message[length..], out int n, default, CultureInfo.InvariantCulture);
        length += n;
        message[length++] = (byte)';';
        expiresAt.TryFormat(message[length..], out n, default, CultureInfo.InvariantCulture);
        length += n;
        Span<byte> full = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, message[..length], full);
        full[..MacBytes].CopyTo(mac);
    }
}
