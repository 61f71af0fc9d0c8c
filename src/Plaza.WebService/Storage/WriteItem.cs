namespace Plaza.WebService.Storage;

/// <summary>One queued change for the SQLite writer; its caller learns the outcome only after the commit.</summary>
public abstract class WriteItem(Durability durability)
{
    public Durability Durability { get; } = durability;

    /// <summary>Runs the change; it may run again after a rollback of its batch, so it only reads and writes the database.</summary>
    public abstract ValueTask RunAsync(SqlSession session);

    /// <summary>Hands the result to the caller once the batch that holds the change is committed.</summary>
    public abstract void Complete();

    public abstract void Fail(Exception e);
}
