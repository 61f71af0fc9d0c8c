/*
 * Holds an HTTP answer's status, body and media type after the response is disposed.
 */
namespace Plaza.WebService.Tests.Support;

public sealed record Reply(int Status, string Text, string? ContentType);
