/*
 * Checks that a URL built by WebTick keeps its path and carries a single query value within range.
 */
using System.Globalization;
using Plaza.Protocol.Web;

namespace Plaza.Protocol.Tests.Web;

public sealed class WebTickTests
{
    [Theory]
    [InlineData("https://plaza.example", WebPaths.Purse)]
    [InlineData("http://127.0.0.1:5000", WebPaths.RelayReport)]
    public void Url_carries_the_path_and_a_tick_of_0_to_99999(string origin, string path)
    {
        var url = new Uri(WebTick.Url(origin, path));

        Assert.Equal(path, url.AbsolutePath);
        string[] query = url.Query.TrimStart('?').Split('=');
        Assert.Equal(WebTick.Query, query[0]);
        // NumberStyles.None takes digits only, so a sign or a space in the tick would throw.
        Assert.InRange(int.Parse(query[1], NumberStyles.None, CultureInfo.InvariantCulture), 0, 99999);
    }
}
