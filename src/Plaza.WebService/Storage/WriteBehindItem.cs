namespace Plaza.WebService.Storage;

/// <summary>A queued change that nobody waits for; the writer only learns that it is done.</summary>
public sealed class WriteBehindItem(Func<SqlSession, ValueTask> work, Durability durability, Action<Exception?> done)
    : WriteItem(durability)
{
    public override ValueTask RunAsync(SqlSession session) => work(session);

    public override void Complete() => done(null);

    public override void Fail(Exception e) => done(e);
}
