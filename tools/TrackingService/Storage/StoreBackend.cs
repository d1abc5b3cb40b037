using System.Data.Common;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// What differs between the databases the store runs on: how connections are opened, the schema's
/// column types and how it is created or upgraded, how many writers work at once, and which errors
/// are worth trying again.
/// </summary>
public abstract class StoreBackend : IAsyncDisposable
{
    /// <summary>The backend and where it lives, for the start-up line; never holds a password.</summary>
    public abstract string Description { get; }

    /// <summary>Writer threads, each with its own connection and its own share of the counter rows.</summary>
    public abstract int WriterCount { get; }

    /// <summary>Creates the tables or brings an older schema up to date; safe when several instances start at once.</summary>
    public abstract void CreateOrUpgradeSchema();

    public abstract DbConnection OpenWriteConnection();

    /// <summary>Housekeeping beside the writers (SQLite's checkpoints), until <paramref name="stopping"/> fires.</summary>
    public virtual void StartBackgroundWork(CancellationToken stopping)
    {
    }

    public abstract Task<DbConnection> OpenReadConnectionAsync(CancellationToken cancellationToken);

    /// <summary>The counter rows a writer adds to, so writers of one service never contend for a row.</summary>
    public abstract int ClaimShard(DbConnection connection, int writerIndex);

    /// <summary>Adds a transaction's counter changes to its shard's rows.</summary>
    public abstract void WriteCounters(StoreTransaction transaction, int shard, CounterSet counters);

    /// <summary>
    /// Ids for the next <paramref name="count"/> request rows, so their inserts can be deferred; null
    /// when each insert should return its own id instead.
    /// </summary>
    public abstract long[]? ReserveRequestIds(StoreTransaction transaction, int count);

    /// <summary>
    /// Queues new request rows (their ids reserved) as one statement, ahead of the rows that refer to
    /// them; false when the backend writes them one by one instead.
    /// </summary>
    public virtual bool InsertRequestRows(StoreTransaction transaction, RequestRows rows) => false;

    /// <summary>A failure another attempt of the same transaction may not meet (a deadlock, a lost race).</summary>
    public abstract bool IsTransient(Exception error);

    /// <summary>A refusal of the values themselves (a data error), which the same request would meet again.</summary>
    public abstract bool IsDataError(Exception error);

    public abstract ValueTask DisposeAsync();
}
