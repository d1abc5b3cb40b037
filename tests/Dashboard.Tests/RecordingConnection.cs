/*
 * Wraps another database connection and keeps the text of the commands run through it. Calls on
 * the connection go straight to the inner one, except that CreateDbCommand returns a
 * RecordingCommand around the inner command. That command passes its settings, parameters and
 * transaction on, and sends each way of executing through Noted, which adds the text to the
 * Statements set of the owning connection before running it.
 */
using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;

namespace Dashboard.Tests;

/// <summary>A connection that notes the text of every command it runs, to look at the plans the database makes for them.</summary>
public sealed class RecordingConnection(DbConnection inner) : DbConnection
{
    /// <summary>
    /// A set, so a statement run many times appears once. Parameter values are not kept, only the
    /// text. It is filled without a lock, so commands should run one at a time.
    /// </summary>
    public HashSet<string> Statements { get; } = new(StringComparer.Ordinal);

    [AllowNull]
    public override string ConnectionString { get => inner.ConnectionString; set => inner.ConnectionString = value; }
    public override string Database => inner.Database;
    public override string DataSource => inner.DataSource;
    public override string ServerVersion => inner.ServerVersion;
    public override ConnectionState State => inner.State;

    public override void ChangeDatabase(string databaseName) => inner.ChangeDatabase(databaseName);
    public override void Close() => inner.Close();
    public override void Open() => inner.Open();
    /// <summary>
    /// Returns the inner connection's own transaction, unwrapped, which is why a command can later
    /// hand it to the inner command as it is.
    /// </summary>
    protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => inner.BeginTransaction(isolationLevel);
    protected override DbCommand CreateDbCommand() => new RecordingCommand(this, inner.CreateCommand());

    /// <summary>
    /// Disposing the wrapper also closes the inner connection, so whoever passed that in must not
    /// go on using it afterwards.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    private sealed class RecordingCommand(RecordingConnection owner, DbCommand command) : DbCommand
    {
        [AllowNull]
        public override string CommandText { get => command.CommandText; set => command.CommandText = value; }
        public override int CommandTimeout { get => command.CommandTimeout; set => command.CommandTimeout = value; }
        public override CommandType CommandType { get => command.CommandType; set => command.CommandType = value; }
        public override bool DesignTimeVisible { get => command.DesignTimeVisible; set => command.DesignTimeVisible = value; }
        public override UpdateRowSource UpdatedRowSource { get => command.UpdatedRowSource; set => command.UpdatedRowSource = value; }
        /// <summary>
        /// Reports the recording connection, while the inner command stays tied to the inner
        /// connection it was created from. The setter does nothing, because a provider's command
        /// expects a connection of its own type and not this wrapper.
        /// </summary>
        protected override DbConnection? DbConnection { get => owner; set { } }
        protected override DbParameterCollection DbParameterCollection => command.Parameters;
        protected override DbTransaction? DbTransaction { get => command.Transaction; set => command.Transaction = value; }

        public override void Cancel() => command.Cancel();
        public override void Prepare() => command.Prepare();
        protected override DbParameter CreateDbParameter() => command.CreateParameter();

        /// <summary>
        /// The asynchronous methods of DbCommand call these synchronous ones unless overridden, so
        /// their statements are noted as well.
        /// </summary>
        public override int ExecuteNonQuery() => Noted(() => command.ExecuteNonQuery());
        public override object? ExecuteScalar() => Noted(() => command.ExecuteScalar());
        protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => Noted(() => command.ExecuteReader(behavior));

        private T Noted<T>(Func<T> run)
        {
            // Read at the moment of running, so a command given new text between runs is noted
            // under each text. It is added first, so a statement that fails is noted too.
            owner.Statements.Add(command.CommandText);
            return run();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                command.Dispose();
            base.Dispose(disposing);
        }
    }
}
