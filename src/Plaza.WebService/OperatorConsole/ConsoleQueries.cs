using System.Data.Common;
using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

/// <summary>The console's reads: rows of plain values for the pages to show.</summary>
public sealed class ConsoleQueries(Database database)
{
    public ValueTask<List<object?[]>> RowsAsync(string sql, params (string Name, object Value)[] parameters) => database.ReadAsync(async session =>
    {
        DbCommand command = session.Command(sql);
        foreach ((string name, object value) in parameters) command.With(name, value);
        var rows = new List<object?[]>();
        await using DbDataReader row = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await row.ReadAsync().ConfigureAwait(false))
        {
            var values = new object?[row.FieldCount];
            for (int i = 0; i < values.Length; i++) values[i] = row.IsDBNull(i) ? null : row.GetValue(i);
            rows.Add(values);
        }
        return rows;
    });

    /// <summary>Text for a LIKE pattern, its wildcards taken literally (with ESCAPE '\').</summary>
    public static string Literal(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
}
