namespace Plaza.WebService.Storage;

/// <summary>One queued change for the SQLite writer; its caller learns the outcome only after the commit.</summary>
public abstract class WriteItem
{
    public bool Failed { get; private set; }

    public abstract ValueTask RunAsync(SqlSession session);

    /// <summary>Hands the result to the caller once the batch that holds the change is committed.</summary>
    public abstract void Complete();

    public void Fail(Exception e)
    {
        if (Failed) return;
        Failed = true;
        OnFailed(e);
    }

    protected abstract void OnFailed(Exception e);
}
