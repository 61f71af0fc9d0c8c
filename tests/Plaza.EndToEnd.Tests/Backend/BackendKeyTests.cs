/*
 * Runs the real backend as a child process with an unusable relay key, then judges its exit code
 * and gathered console lines.
 */
namespace Plaza.EndToEnd.Tests.Backend;

/// <summary>The backend program on a relay key anyone could know: it says which setting, and does not start.</summary>
public sealed class BackendKeyTests
{
    /// <summary>
    /// The first key is only 15 bytes, so too short as well, yet the example reason must be given.
    /// </summary>
    [Theory]
    [InlineData("change-me-paris", "example key")]
    [InlineData("paris-key", "shorter than 32 bytes")]
    public void The_backend_does_not_start_on_an_example_or_short_relay_key(string key, string why)
    {
        using var backend = new BackendProcess("--Service:RelayKeys:Paris=" + key);

        Assert.True(backend.WaitForExit(TimeSpan.FromSeconds(30)), "the backend started:\n" + backend.Output);
        Assert.Equal(1, backend.ExitCode);
        Assert.Single(backend.Lines, l => l.StartsWith("The backend does not start: Service:RelayKeys:Paris cannot be used: ", StringComparison.Ordinal)
            && l.Contains(why, StringComparison.Ordinal));
        // " at " matches stack trace frames, so a refusal that prints an exception trace fails
        // too.
        Assert.DoesNotContain(backend.Lines, l => l.Contains("Now listening", StringComparison.Ordinal) || l.Contains(" at ", StringComparison.Ordinal));
    }
}
