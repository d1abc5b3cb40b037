/*
 * Builds parameterised commands and turns their results into plain .NET values, so callers need
 * not care which provider produced them. Execute and Scalar both go through Command and dispose
 * what it builds, while a caller using Command directly owns the result. The numeric readers turn
 * a database NULL into 0.
 */
using System.Data.Common;
using System.Globalization;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>Small helpers over ADO.NET so the same dashboard code runs on SQLite and PostgreSQL.</summary>
public static class DbCommands
{
    public static DbCommand Command(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull.Value for a SQL NULL; providers treat a bare null as a
            // parameter with no value set.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static int Execute(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(tx, sql, parameters);
        var value = command.ExecuteScalar();
        // No row and a NULL column both come back as null, so a caller can tell "absent" from 0
        // before passing the value to Long.
        return value is DBNull ? null : value;
    }

    public static long Long(object? value) => value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    public static long Long(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? 0 : Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    /// <summary>
    /// A value beyond the int range throws OverflowException instead of wrapping.
    /// </summary>
    public static int Int(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? 0 : Convert.ToInt32(reader.GetValue(ordinal), CultureInfo.InvariantCulture);
}
