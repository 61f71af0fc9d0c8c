using System.Data.Common;

namespace Plaza.WebService.Storage;

/// <summary>
/// One connection and its open transaction, if any. A long-lived connection keeps its commands, so that SQLite
/// compiles each statement once per connection instead of once per request.
/// </summary>
public sealed class SqlSession
{
    private readonly Dictionary<string, DbCommand>? commands;

    public SqlSession(DbConnection connection, bool keepCommands)
    {
        Connection = connection;
        commands = keepCommands ? new Dictionary<string, DbCommand>(StringComparer.Ordinal) : null;
    }

    public DbConnection Connection { get; }

    public DbTransaction? Transaction { get; set; }

    /// <summary>A command for the statement, without parameters, enlisted in the open transaction.</summary>
    public DbCommand Command(string sql)
    {
        DbCommand? command;
        if (commands is null)
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
        }
        else if (commands.TryGetValue(sql, out command))
        {
            command.Parameters.Clear();
        }
        else
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            commands.Add(sql, command);
        }
        command.Transaction = Transaction;
        return command;
    }

    /// <summary>Disposes the kept commands; the connection belongs to the caller.</summary>
    public void DisposeCommands()
    {
        if (commands is null) return;
        foreach (DbCommand command in commands.Values) command.Dispose();
        commands.Clear();
    }
}
