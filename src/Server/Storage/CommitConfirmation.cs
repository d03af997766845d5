using Npgsql;

namespace Server.Storage;

/// <summary>
/// Watches a connection while a batch that ends in COMMIT runs. PostgreSQL answers a commit whose wait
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
