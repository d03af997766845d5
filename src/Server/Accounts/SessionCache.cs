using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Options;

namespace Server.Accounts;

/// <summary>
/// Which player a session token hash belongs to, remembered after the first look-up. A token never
/// changes its player, so an entry can only be stale about whether the session still lives: the
/// addresses that use the cache (see <see cref="SessionCheckedByEndpoint"/>) check that in their own
/// first statement, the others ask the database as before. Bounded in entries; idle entries go.
/// </summary>
public sealed class SessionCache : IDisposable
{
    private static readonly TimeSpan Idle = TimeSpan.FromMinutes(10);

    private readonly MemoryCache? _entries;

    public SessionCache(IOptions<ServerOptions> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        int size = options.Value.SessionCacheEntries;
        _entries = size > 0 ? new MemoryCache(new MemoryCacheOptions { SizeLimit = size, CompactionPercentage = 0.25 }) : null;
    }

    public bool TryGet(byte[] tokenHash, out KnownSession entry)
    {
        if (_entries is not null && _entries.TryGetValue(Key(tokenHash), out KnownSession? found) && found is not null)
        {
            entry = found;
            return true;
        }

        entry = null!;
        return false;
    }

    public void Remember(byte[] tokenHash, KnownSession entry)
        => _entries?.Set(Key(tokenHash), entry, new MemoryCacheEntryOptions { Size = 1, SlidingExpiration = Idle });

    public void Forget(byte[] tokenHash) => _entries?.Remove(Key(tokenHash));

    public void Dispose() => _entries?.Dispose();

    private static string Key(byte[] tokenHash) => Convert.ToBase64String(tokenHash);
}
