using Npgsql;

namespace Server.Storage;

/// <summary>
/// Watches a connection while a batch that ends in COMMIT runs, or a transaction commits, or statements
/// that commit as they run (<see cref="CommitAsync"/>, <see cref="RunAsync{T}"/>): every write that the
/// server answers as stored goes through it. PostgreSQL answers a commit whose wait
/// for the synchronous standbys was cancelled (by the statement timeout's cancel, say, on a primary cut
/// off from its standbys) as done, with only a warning that it has committed locally and might not have
/// been replicated: such a write is on one node and may be rewound when that node rejoins. The
/// statements of these batches raise no warnings of their own, so any warning while one runs is taken
/// as a commit not confirmed, and the call fails as the database being out of reach (503): the client
/// sends it again, and the write is idempotent.
/// </summary>
public sealed class CommitConfirmation : IDisposable
{
    private readonly NpgsqlConnection _connection;
    private PostgresNotice? _warning;

    public CommitConfirmation(NpgsqlConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        _connection = connection;
        _connection.Notice += OnNotice;
    }

    /// <summary>Commits <paramref name="tx"/>; throws (see the class) when the standbys did not confirm the commit.</summary>
    public static async Task CommitAsync(NpgsqlTransaction tx, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(tx);
        using var confirmed = new CommitConfirmation(tx.Connection ?? throw new InvalidOperationException("the transaction has ended already"));
        await tx.CommitAsync(ct);
        confirmed.ThrowIfUnconfirmed();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a connection of its own, for statements that commit as they run
    /// (no transaction of their own); throws (see the class) when a commit among them was not confirmed.
    /// What <paramref name="work"/> throws itself goes to the caller as it is.
    /// </summary>
    public static async Task<T> RunAsync<T>(NpgsqlDataSource db, Func<NpgsqlConnection, Task<T>> work, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(work);
        await using NpgsqlConnection connection = await db.OpenConnectionAsync(ct);
        using var confirmed = new CommitConfirmation(connection);
        T result = await work(connection);
        confirmed.ThrowIfUnconfirmed();
        return result;
    }

    /// <inheritdoc cref="RunAsync{T}(NpgsqlDataSource, Func{NpgsqlConnection, Task{T}}, CancellationToken)"/>
    public static Task RunAsync(NpgsqlDataSource db, Func<NpgsqlConnection, Task> work, CancellationToken ct)
        => RunAsync(db, async c =>
        {
            await work(c);
            return true;
        }, ct);

    /// <summary>Throws when the batch that ran raised a warning (see the class).</summary>
    public void ThrowIfUnconfirmed()
    {
        if (_warning is { } warning)
        {
            throw new NpgsqlException($"the commit was not confirmed by the synchronous standbys: {warning.MessageText} {warning.Detail}".Trim());
        }
    }

    public void Dispose() => _connection.Notice -= OnNotice;

    private void OnNotice(object? sender, NpgsqlNoticeEventArgs e)
    {
        if (e.Notice.InvariantSeverity == "WARNING")
        {
            _warning ??= e.Notice;
        }
    }
}
