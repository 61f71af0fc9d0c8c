namespace Plaza.WebService.Tests.Support;

/// <summary>Each server keeps its last 5 chat lines.</summary>
public sealed class ChatKeepService : ServiceFixture
{
    public const int Keep = 5;

    protected override IEnumerable<string> Settings => [.. base.Settings, "--Service:ChatKeep=" + Keep];
}
