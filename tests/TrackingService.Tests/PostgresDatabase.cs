using Npgsql;

namespace TrackingService.Tests;

/// <summary>
/// A fresh, empty database on the PostgreSQL server named by SNUGFIT_TEST_POSTGRES (an Npgsql
/// connection string; .ci/run starts a throwaway cluster and sets it), dropped again afterwards. Without
/// the variable the test is skipped with the reason, except under CI (CI=true), where that is a failure.
/// </summary>
public sealed class PostgresDatabase : IDisposable
{
    public const string ServerVariable = "SNUGFIT_TEST_POSTGRES";

    private readonly string _serverConnection;
    private readonly string _name;

    private PostgresDatabase(string serverConnection, string name, string connectionString)
    {
        _serverConnection = serverConnection;
        _name = name;
        ConnectionString = connectionString;
    }

    /// <summary>The Npgsql connection string of the new database.</summary>
    public string ConnectionString { get; }

    public static PostgresDatabase Create()
    {
        var server = Environment.GetEnvironmentVariable(ServerVariable);
        if (string.IsNullOrEmpty(server))
        {
            const string reason = "no PostgreSQL server: set " + ServerVariable + " to an Npgsql connection string (.ci/run starts a throwaway cluster)";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("under CI every PostgreSQL test must run, but there is " + reason);
            Skip.If(true, reason);
        }
        // The name is ours (a fresh GUID), never outside input; identifiers can not be parameters.
        var name = "snugfit_test_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            command.ExecuteNonQuery();
        }
        var builder = new NpgsqlConnectionStringBuilder(server!) { Database = name, Pooling = false };
        return new PostgresDatabase(server!, name, builder.ConnectionString);
    }

    /// <summary>One value from the database, for checks the service's own answers can not show.</summary>
    public long Count(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try
        {
            using var connection = new NpgsqlConnection(_serverConnection);
            connection.Open();
            using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE)", connection);
            command.ExecuteNonQuery();
        }
        catch (NpgsqlException)
        {
        }
    }
}
