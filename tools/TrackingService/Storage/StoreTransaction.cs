using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// One open transaction on a writer's connection, with the statements both backends share. SQL uses
/// "@name" parameters, which SQLite and Npgsql both read; outside values only ever travel as
/// parameters. Commands are kept per statement text for the life of the connection, so each is parsed
/// once.
/// </summary>
public sealed class StoreTransaction : IDisposable
{
    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand> _commands;
    private readonly DbTransaction _transaction;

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

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => Command(sql, parameters).ExecuteNonQuery();

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        var value = Command(sql, parameters).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Runs an INSERT and returns the new row's id.</summary>
    public long Insert(string sql, params (string Name, object? Value)[] parameters) =>
        Convert.ToInt64(Command(sql + " RETURNING id", parameters).ExecuteScalar(), CultureInfo.InvariantCulture);

    public DbDataReader Read(string sql, params (string Name, object? Value)[] parameters) => Command(sql, parameters).ExecuteReader();

    public void Commit() => _transaction.Commit();

    public void Dispose() => _transaction.Dispose();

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
        {
            var parameter = list[i];
            var value = parameters[i].Value;
            if (value is null)
            {
                // Every nullable column holds text; saying so lets PostgreSQL type a NULL it would otherwise guess at.
                parameter.DbType = DbType.String;
                parameter.Value = DBNull.Value;
            }
            else
            {
                parameter.DbType = value switch
                {
                    string => DbType.String,
                    int => DbType.Int32,
                    long => DbType.Int64,
                    double => DbType.Double,
                    _ => throw new ArgumentException("unsupported parameter type " + value.GetType().Name, nameof(parameters)),
                };
                parameter.Value = value;
            }
        }
        return command;
    }
}
