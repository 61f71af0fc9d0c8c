using Plaza.WebService.Storage;

namespace Plaza.WebService.Health;

/// <summary>
/// Whether the database takes changes: not while a request's write has failed for want of a writable store in
/// the last two seconds, and otherwise as a one-row write says, made at most once a second however often the
/// readiness check is asked (a small write may still fit where the requests' writes no longer do).
/// </summary>
public sealed class WriteProbe(Database database, TimeProvider clock)
{
    private const string Touch =
        "INSERT INTO service_health (id, at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET at = excluded.at";

    private static readonly TimeSpan Reuse = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan FailureShows = TimeSpan.FromSeconds(2);

    private readonly SemaphoreSlim gate = new(1, 1);
    private long checkedAt = long.MinValue;
    private bool writable;
    private long failedAt = long.MinValue;

    /// <summary>A request's write has just failed because the store takes no changes.</summary>
    public void NoteFailure() => Volatile.Write(ref failedAt, clock.GetTimestamp());

    /// <summary>True when a write has just committed; false while writes fail for want of a writable store.</summary>
    public async ValueTask<bool> IsWritableAsync()
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            long now = clock.GetTimestamp();
            long failed = Volatile.Read(ref failedAt);
            if (failed != long.MinValue && clock.GetElapsedTime(failed, now) < FailureShows) return false;
            if (checkedAt != long.MinValue && clock.GetElapsedTime(checkedAt, now) < Reuse) return writable;
            try
            {
                await database.WriteAsync(async session => await session.Command(Touch)
                    .With("@at", clock.GetUtcNow().ToUnixTimeMilliseconds())
                    .ExecuteNonQueryAsync().ConfigureAwait(false), Durability.Normal).ConfigureAwait(false);
                writable = true;
            }
            catch (Exception e) when (StorageFailure.IsUnwritable(e))
            {
                writable = false;
            }
            checkedAt = now;
            return writable;
        }
        finally
        {
            gate.Release();
        }
    }
}
