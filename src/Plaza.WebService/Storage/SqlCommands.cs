using System.Data.Common;

namespace Plaza.WebService.Storage;

/// <summary>Parameter binding and single-value reads shared by the stores.</summary>
public static class SqlCommands
{
    public static DbCommand With(this DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>The first column of the first row as a 64-bit integer, or null when there is no row or it is NULL.</summary>
    public static async ValueTask<long?> ScalarInt64Async(this DbCommand command)
    {
        object? value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
