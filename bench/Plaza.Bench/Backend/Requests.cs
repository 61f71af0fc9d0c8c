/*
 * Builds complete HTTP/1.1 requests as bytes, so that a worker only has to send them; no
 * Connection header is added, which leaves the connection open by default.
 */
using System.Text;

namespace Plaza.Bench.Backend;

/// <summary>The request bytes the game's clients send: URL-encoded form posts and the health check.</summary>
public static class Requests
{
    public static byte[] Post(string host, string path, params (string Name, string Value)[] fields)
    {
        // Escaping keeps '&' and '=' inside a value from splitting the form.
        string body = string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));
        return Encoding.UTF8.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: {host}\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
            $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}");
    }

    public static byte[] Get(string host, string path) => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {host}\r\n\r\n");
}
