/*
 * Feeds raw bytes to FormBody.Parse and flattens the pairs into one string, so a single comparison
 * covers names, values and order.
 */
using System.Text;
using Plaza.WebService.Forms;

namespace Plaza.WebService.Tests.Forms;

public sealed class FormBodyTests
{
    /// <summary>
    /// Incomplete escapes stay as typed, invalid UTF-8 becomes U+FFFD, and empty segments vanish:
    /// "a&amp;=x&amp;&amp;b=" gives three pairs.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a:1|b:2")]
    [InlineData("nickname=Emma+512&message=Emma512%3Ahi", "nickname:Emma 512|message:Emma512:hi")]
    [InlineData("a=%C3%A9%E2%82%AC%F0%9F%98%80", "a:é€😀")]
    [InlineData("a=%FF%FE", "a:\uFFFD\uFFFD")]
    [InlineData("a=%4&b=%zz&c=%", "a:%4|b:%zz|c:%")]
    [InlineData("a=b=c", "a:b=c")]
    [InlineData("a&=x&&b=", "a:|:x|b:")]
    [InlineData("%61%3D=%26", "a=:&")]
    [InlineData("a=%00b", "a:\0b")]
    [InlineData("", "")]
    public void Decodes_fields_in_order(string body, string fields)
    {
        List<KeyValuePair<string, string>> parsed = FormBody.Parse(Encoding.UTF8.GetBytes(body));

        Assert.Equal(fields, string.Join('|', parsed.Select(f => f.Key + ":" + f.Value)));
    }
}
