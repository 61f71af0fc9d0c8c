/*
 * Checks which relay keys RelayKeyRule accepts, a null Problem meaning usable: 31 characters are
 * too few, 32 are enough, and "change-me" is refused in either case at any length.
 */
using Plaza.Protocol.Tickets;

namespace Plaza.Protocol.Tests.Tickets;

public sealed class RelayKeyRuleTests
{
    [Theory]
    [InlineData("change-me-paris", false)]
    [InlineData("CHANGE-ME-and-then-some-more-characters-to-pass-length", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("ééééééééééééééää", true)]
    public void Short_and_example_keys_are_refused(string key, bool usable) =>
        Assert.Equal(usable, RelayKeyRule.Problem(key) is null);
}
