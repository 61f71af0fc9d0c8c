using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Plaza.WebService.Forms;

/// <summary>
/// Reads an "application/x-www-form-urlencoded" body: fields split at '&amp;', name and value at the first '=',
/// '+' read as a space and %XX as a byte, the bytes read as UTF-8 (a broken sequence becomes U+FFFD). It does
/// what the framework's form reader does for these small forms at a fraction of its cost, since every request of
/// the game is one.
/// </summary>
public static class FormBody
{
    private const string UrlEncoded = "application/x-www-form-urlencoded";

    public static bool IsUrlEncoded(HttpRequest request)
    {
        string? type = request.ContentType;
        return type is not null && type.StartsWith(UrlEncoded, StringComparison.OrdinalIgnoreCase) &&
            (type.Length == UrlEncoded.Length || type[UrlEncoded.Length] is ';' or ' ');
    }

    /// <summary>The fields of the body; the server's body limit applies while it is read (413).</summary>
    public static async ValueTask<Form> ReadAsync(HttpRequest request, CancellationToken cancel)
    {
        PipeReader body = request.BodyReader;
        while (true)
        {
            ReadResult read = await body.ReadAsync(cancel).ConfigureAwait(false);
            if (!read.IsCompleted)
            {
                body.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                continue;
            }
            Form form = Parse(read.Buffer);
            body.AdvanceTo(read.Buffer.End);
            return form;
        }
    }

    private static Form Parse(in ReadOnlySequence<byte> buffer)
    {
        byte[]? rented = null;
        int length = (int)buffer.Length;
        Span<byte> bytes = length <= 1024 ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
        try
        {
            buffer.CopyTo(bytes);
            return new Form(Parse(bytes));
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static List<KeyValuePair<string, string>> Parse(Span<byte> body)
    {
        var fields = new List<KeyValuePair<string, string>>(8);
        while (!body.IsEmpty)
        {
            int amp = body.IndexOf((byte)'&');
            Span<byte> pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? [] : body[(amp + 1)..];
            if (pair.IsEmpty) continue;
            int eq = pair.IndexOf((byte)'=');
            string name = Decode(eq < 0 ? pair : pair[..eq]);
            string value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            fields.Add(new(name, value));
        }
        return fields;
    }

    /// <summary>Decodes in place: the decoded bytes are never more than the encoded ones.</summary>
    private static string Decode(Span<byte> text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byte b = text[i];
            if (b == '+')
            {
                b = (byte)' ';
            }
            else if (b == '%' && i + 2 < text.Length)
            {
                int high = Hex(text[i + 1]), low = Hex(text[i + 2]);
                if (high >= 0 && low >= 0)
                {
                    b = (byte)((high << 4) | low);
                    i += 2;
                }
            }
            text[n++] = b;
        }
        return Encoding.UTF8.GetString(text[..n]);
    }

    private static int Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
