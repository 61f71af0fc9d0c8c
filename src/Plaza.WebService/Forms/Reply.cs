/*
 * Carries a handler's outcome as a value until WriteAsync turns it into status, headers and UTF-8
 * body.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Plaza.WebService.Forms;

/// <summary>A plain-text reply and its status code.</summary>
public readonly record struct Reply(int Status, string Text)
{
    public static Reply Ok(string text) => new(StatusCodes.Status200OK, text);

    public Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = Status;
        response.ContentType = "text/plain; charset=utf-8";
        // Counted in bytes, not characters: "é" is one character but two bytes.
        response.ContentLength = Encoding.UTF8.GetByteCount(Text);
        return response.WriteAsync(Text);
    }
}
