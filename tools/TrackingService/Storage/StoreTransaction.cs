using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// One open transaction on a writer's connection, with the statements both backends share. SQL uses
/// "@name" parameters, which SQLite and Npgsql both read; outside values only ever travel as
/// parameters. Commands are kept per statement text for the life of the connection, so each is parsed
/// once. Statements whose outcome nothing waits for can be deferred: where the connection can batch
/// (Npgsql), they travel together in one round trip just before the next statement that returns
/// something, or the commit; elsewhere (SQLite, in the same process) they run at once.
/// </summary>
public sealed class StoreTransaction : IDisposable
{
    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand> _commands;
    private readonly DbTransaction _transaction;
    private DbBatch? _deferred;

    public StoreTransaction(DbConnection connection, Dictionary<string, DbCommand> commands)
    {
        _connection = connection;
        _commands = commands;
        _transaction = connection.BeginTransaction();
    }

    public DbConnection Connection => _connection;

    public DbTransaction Transaction => _transaction;

    /// <summary>What this transaction adds to the running totals; written just before the commit.</summary>
    public CounterSet Counters { get; } = new();

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        Flush();
        return Command(sql, parameters).ExecuteNonQuery();
    }

    /// <summary>A statement whose outcome nobody reads; it may run later in this transaction, in order with the others.</summary>
    public void Defer(string sql, params (string Name, object? Value)[] parameters)
    {
        if (!_connection.CanCreateBatch)
        {
            Command(sql, parameters).ExecuteNonQuery();
            return;
        }
        _deferred ??= _connection.CreateBatch();
        var command = _deferred.CreateBatchCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            Bind(parameter, value);
            command.Parameters.Add(parameter);
        }
        _deferred.BatchCommands.Add(command);
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        Flush();
        var value = Command(sql, parameters).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Runs an INSERT and returns the new row's id.</summary>
    public long Insert(string sql, params (string Name, object? Value)[] parameters)
    {
        Flush();
        return Convert.ToInt64(Command(sql + " RETURNING id", parameters).ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public DbDataReader Read(string sql, params (string Name, object? Value)[] parameters)
    {
        Flush();
        return Command(sql, parameters).ExecuteReader();
    }

    public void Commit()
    {
        Flush();
        _transaction.Commit();
    }

    public void Dispose()
    {
        _deferred?.Dispose();
        _transaction.Dispose();
    }

    private void Flush()
    {
        if (_deferred is not { } batch)
            return;
        _deferred = null;
        using (batch)
        {
            batch.Connection = _connection;
            batch.Transaction = _transaction;
            batch.ExecuteNonQuery();
        }
    }

    private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        command.Transaction = _transaction;
        var list = command.Parameters;
        if (list.Count != parameters.Length)
        {
            list.Clear();
            foreach (var (name, _) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                list.Add(parameter);
            }
        }
        for (var i = 0; i < parameters.Length; i++)
            Bind(list[i], parameters[i].Value);
        return command;
    }

    private static void Bind(DbParameter parameter, object? value)
    {
        if (value is string[] or long[] or double[])
        {
            // Arrays only go to PostgreSQL, which types them from the array itself.
            parameter.ResetDbType();
            parameter.Value = value;
            return;
        }
        if (value is null)
        {
            // Every nullable column holds text; saying so lets PostgreSQL type a NULL it would otherwise guess at.
            parameter.DbType = DbType.String;
            parameter.Value = DBNull.Value;
            return;
        }
        parameter.DbType = value switch
        {
            string => DbType.String,
            int => DbType.Int32,
            long => DbType.Int64,
            double => DbType.Double,
            _ => throw new ArgumentException("unsupported parameter type " + value.GetType().Name, nameof(value)),
        };
        parameter.Value = value;
    }
}
