/*
 * Exchanges requests and replies over one socket, one at a time, with no pipelining. ExchangeAsync
 * sends the bytes, reads until the header is complete, lets ReadContentLength find the body length
 * and the close flag, and reads on until the body is there. The buffer and the flag carry over
 * between calls, so an instance must not be used by two callers at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plaza.Bench.Backend;

/// <summary>
/// One keep-alive HTTP/1.1 connection that sends prepared request bytes and reads a reply with Content-Length.
/// Far cheaper than HttpClient, so that the load generator leaves the machine to the service it measures. A reply
/// with "Connection: close" (nginx closes a client's connection after its keepalive_requests) opens a new
/// connection for the next request.
/// </summary>
public sealed class RawHttpConnection : IDisposable
{
    /// <summary>
    /// The two header patterns are lower-case because they are searched in a lowered copy, and
    /// begin with a line break so that they match only at the start of a header line.
    /// </summary>
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] ContentLength = "\r\ncontent-length:"u8.ToArray();
    private static readonly byte[] Close = "\r\nconnection: close"u8.ToArray();

    private readonly IPEndPoint endpoint;
    private Socket socket;
    private bool closing;
    private byte[] buffer = new byte[8192];

    private RawHttpConnection(IPEndPoint endpoint, Socket socket)
    {
        this.endpoint = endpoint;
        this.socket = socket;
    }

    public static async Task<RawHttpConnection> OpenAsync(IPEndPoint endpoint) => new(endpoint, await ConnectAsync(endpoint).ConfigureAwait(false));

    private static async Task<Socket> ConnectAsync(IPEndPoint endpoint)
    {
        // Without NoDelay, Nagle's algorithm could hold back small packets and distort the
        // latencies.
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(endpoint).ConfigureAwait(false);
        return socket;
    }

    /// <summary>Sends one request and returns the reply's status and body.</summary>
    public async Task<(int Status, string Body)> ExchangeAsync(byte[] request)
    {
        // The reconnect happens here, so its cost falls on the request after the closing reply.
        if (closing)
        {
            socket.Dispose();
            socket = await ConnectAsync(endpoint).ConfigureAwait(false);
            closing = false;
        }
        await socket.SendAsync(request, SocketFlags.None).ConfigureAwait(false);
        int filled = 0, headerEnd = -1, length = -1;
        while (true)
        {
            // Doubles when full, from 8,192 to 16,384 bytes and so on, and keeps that size for
            // later replies.
            if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
            if (n == 0) throw new IOException("the service closed the connection");
            filled += n;
            if (headerEnd < 0)
            {
                headerEnd = buffer.AsSpan(0, filled).IndexOf(HeaderEnd);
                if (headerEnd < 0) continue;
                length = ReadContentLength(buffer.AsSpan(0, headerEnd), out closing);
            }
            // A header end at 120 and a length of 30 make 120 + 4 + 30 = 154 bytes.
            int total = headerEnd + HeaderEnd.Length + length;
            if (filled < total) continue;
            if (filled > total) throw new IOException("unexpected bytes after the reply");
            // In "HTTP/1.1 200" the status takes bytes 9 to 11.
            int status = int.Parse(buffer.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
            return (status, Encoding.UTF8.GetString(buffer, headerEnd + HeaderEnd.Length, length));
        }
    }

    private static int ReadContentLength(ReadOnlySpan<byte> headers, out bool closes)
    {
        // Small headers use the stack, so the usual reply allocates nothing here.
        Span<byte> lower = headers.Length <= 1024 ? stackalloc byte[headers.Length] : new byte[headers.Length];
        for (int i = 0; i < headers.Length; i++) lower[i] = (byte)char.ToLowerInvariant((char)headers[i]);
        closes = ((ReadOnlySpan<byte>)lower).IndexOf(Close) >= 0;
        int at = ((ReadOnlySpan<byte>)lower).IndexOf(ContentLength);
        if (at < 0) throw new IOException("reply without Content-Length");
        ReadOnlySpan<byte> rest = headers[(at + ContentLength.Length)..];
        // The last header has no line break left, as the caller cut the block before it; then the
        // rest is the value.
        int end = rest.IndexOf("\r\n"u8);
        return int.Parse(Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]).Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose() => socket.Dispose();
}
