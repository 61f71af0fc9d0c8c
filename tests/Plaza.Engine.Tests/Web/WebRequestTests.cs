/*
 * Checks that an unsupported scheme, a refused connection and a malformed address all end in the
 * same error result instead of an exception from Post.
 */
using Plaza.Engine.Web;

namespace Plaza.Engine.Tests.Web;

public sealed class WebRequestTests
{
    [Theory]
    [InlineData("ftp://127.0.0.1:1/form")]
    [InlineData("http://127.0.0.1:1/form")]
    [InlineData("not a url")]
    public void A_request_that_cannot_be_sent_ends_as_a_connection_error(string url)
    {
        using WebRequest request = WebRequest.Post(url, new WebForm().Add("a", 1));
        // The outcome is ignored here because the next assertion reports a timeout.
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10));

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }
}
