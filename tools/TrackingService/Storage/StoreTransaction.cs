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
    private readonly List<Action<DbDataReader>> _queries = new();
    private readonly List<Action> _afterQueries = new();
    private readonly List<(RowInsert Insert, List<object?[]> Rows)> _rows = new();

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

    /// <summary>
    /// A row nothing in this transaction reads back. Where statements travel together, the rows of
    /// one <paramref name="insert"/> are kept and written at the commit in one statement; elsewhere
    /// the row is written at once.
    /// </summary>
    public void DeferRow(RowInsert insert, params object?[] values)
    {
        if (!_connection.CanCreateBatch)
        {
            Command(insert.SingleRowSql, insert.RowParameters(values)).ExecuteNonQuery();
            return;
        }
        if (values.Length != insert.Columns.Length)
            throw new ArgumentException($"{insert.Table} takes {insert.Columns.Length} values, not {values.Length}", nameof(values));
        foreach (var (kept, rows) in _rows)
        {
            if (ReferenceEquals(kept, insert))
            {
                rows.Add(values);
                return;
            }
        }
        _rows.Add((insert, new List<object?[]> { values }));
    }

    /// <summary>
    /// A statement that returns rows (a SELECT or a RETURNING clause), read by <paramref name="onResult"/>.
    /// Where statements are batched it travels with the deferred ones and is read at <see cref="Settle"/>;
    /// elsewhere it runs at once. The callback may only defer or queue more statements.
    /// </summary>
    public void Query(string sql, Action<DbDataReader> onResult, params (string Name, object? Value)[] parameters)
    {
        if (!_connection.CanCreateBatch)
        {
            using var reader = Command(sql, parameters).ExecuteReader();
            onResult(reader);
            return;
        }
        Defer(sql, parameters);
        _queries.Add(onResult);
    }

    /// <summary>Runs what is queued until no query is left waiting; plain deferred statements may stay for the commit.</summary>
    public void Settle()
    {
        while (_queries.Count > 0 || _afterQueries.Count > 0)
        {
            while (_queries.Count > 0)
                FlushOnce();
            var actions = _afterQueries.ToArray();
            _afterQueries.Clear();
            foreach (var action in actions)
                action();
        }
    }

    /// <summary>Work that needs what the queries queued so far have read; runs at <see cref="Settle"/>, or at once where nothing waits.</summary>
    public void Then(Action action)
    {
        if (_queries.Count == 0 && _afterQueries.Count == 0)
            action();
        else
            _afterQueries.Add(action);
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
        if (!Returning.TryGetValue(sql, out var returning))
            Returning[sql] = returning = sql + " RETURNING id";
        return Convert.ToInt64(Command(returning, parameters).ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // The statement texts with their RETURNING clause, made once; the statements are fixed text.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Returning = new(StringComparer.Ordinal);

    public DbDataReader Read(string sql, params (string Name, object? Value)[] parameters)
    {
        Flush();
        return Command(sql, parameters).ExecuteReader();
    }

    public void Commit()
    {
        Settle();
        foreach (var (insert, rows) in _rows)
            Defer(insert.AllRowsSql, insert.ColumnArrays(rows));
        _rows.Clear();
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
        while (_deferred is not null)
            FlushOnce();
    }

    private void FlushOnce()
    {
        if (_deferred is { } batch)
        {
            _deferred = null;
            var queries = _queries.ToArray();
            _queries.Clear();
            using (batch)
            {
                batch.Connection = _connection;
                batch.Transaction = _transaction;
                if (queries.Length == 0)
                {
                    batch.ExecuteNonQuery();
                    return;
                }
                // Only statements that return rows have a result set, in the order they were queued.
                using var reader = batch.ExecuteReader();
                for (var i = 0; i < queries.Length; i++)
                {
                    if (i > 0 && !reader.NextResult())
                        throw new InvalidOperationException("a queued query returned no result set");
                    queries[i](reader);
                }
                while (reader.NextResult())
                {
                }
            }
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
        if (value is Array)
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
