/*
 * Keeps the result of a run until the writer has committed the batch, and only then passes it to
 * the awaiting caller.
 */
namespace Plaza.WebService.Storage;

/// <summary>A queued change with a result of type <typeparamref name="T"/>.</summary>
public sealed class WriteItem<T>(Func<SqlSession, ValueTask<T>> work) : WriteItem
{
    /// <summary>
    /// Without this option, a caller's continuation could run on the writer thread and hold up the
    /// queue.
    /// </summary>
    private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T result = default!;

    public Task<T> Task => done.Task;

    /// <summary>
    /// Runs again if another change rolls the batch back; the newer result overwrites the old.
    /// </summary>
    public override async ValueTask RunAsync(SqlSession session) => result = await work(session).ConfigureAwait(false);

    public override void Complete() => done.TrySetResult(result);

    protected override void OnFailed(Exception e) => done.TrySetException(e);
}
