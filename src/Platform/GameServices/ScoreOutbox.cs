using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Platform.GameServices;

/// <summary>
/// The scores a game-services platform has accepted and not yet delivered to its leaderboards. A
/// leaderboard keeps each player's best, so only the best unsent score of each player and leaderboard
/// matters: that is what is kept, in a preferences store of its own (<see cref="FileName"/> in the data
/// folder), which survives the process being killed as soon as <see cref="Record"/> returns. The
/// platform delivers what is unsent on its own terms and reports each delivery back with
/// <see cref="Delivered"/>; what it never confirms stays for the next run.
/// </summary>
/// <remarks>
/// Opened on any thread (a start-up opens it on a worker while the window opens), then used from the
/// main thread only. A report no higher than one already delivered or kept costs a
/// dictionary look-up; a higher one rewrites the small record once.
/// </remarks>
public sealed class ScoreOutbox : IDisposable
{
    public const string FileName = "game-services-outbox.db";

    private const string Key = "unsent";
    private const string UnlocksKey = "unsent-unlocks";
    private const string TalliesKey = "tallies";
    private const string StatisticsKey = "unsent-statistics";
    private const string EmptyRecord = "[]";

    private readonly IPreferences _store;
    private readonly IDisposable? _ownedStore;
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly List<OutboxEntry> _unsent = new();
    private UnsentScore[]? _unsentScores;
    private readonly Dictionary<(string Player, string Leaderboard), long> _delivered = new();
    private readonly List<UnsentUnlock> _unlocks = new();
    private readonly List<ScoreTally> _tallies = new();
    private readonly List<UnsentStatistics> _statistics = new();
    private long _statisticsVersion;

    /// <summary>Opens the outbox in <paramref name="dataFolder"/>, creating its store when missing.</summary>
    /// <exception cref="StorageException">The folder cannot be written, or the store is held by another program.</exception>
    public ScoreOutbox(string dataFolder, ILog log, TimeProvider? time = null)
        : this(new SqlitePreferences(dataFolder, log, time, FileName), log, time, owns: true)
    {
    }

    /// <summary>An outbox on a store the caller owns.</summary>
    public ScoreOutbox(IPreferences store, ILog log, TimeProvider? time = null)
        : this(store, log, time, owns: false)
    {
    }

    private ScoreOutbox(IPreferences store, ILog log, TimeProvider? time, bool owns)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        _ownedStore = owns ? store as IDisposable : null;
        _log = log;
        _time = time ?? TimeProvider.System;
        Load();
    }

    /// <summary>Every unsent score, the oldest first.</summary>
    public IReadOnlyList<UnsentScore> Unsent => _unsentScores ??= _unsent.Select(e => e.ToUnsentScore()).ToArray();

    /// <summary>Every unsent score, the oldest first, as the values kept (reading them makes nothing).</summary>
    internal IReadOnlyList<OutboxEntry> Entries => _unsent;

    /// <summary>Every achievement unlock not yet confirmed by the server, the oldest first.</summary>
    public IReadOnlyList<UnsentUnlock> UnsentUnlocks => _unlocks;

    /// <summary>Keeps an unlock until the server confirms it, durably, before it returns. False when it is kept already.</summary>
    public bool RecordUnlock(string playerId, string achievementId)
    {
        var unlock = new UnsentUnlock(playerId, achievementId);
        if (_unlocks.Contains(unlock))
        {
            return false;
        }

        _unlocks.Add(unlock);
        SaveUnlocks();
        return true;
    }

    /// <summary>The server has the unlock (or refused it for good): forgets it.</summary>
    public void UnlockDelivered(UnsentUnlock unlock)
    {
        if (_unlocks.Remove(unlock))
        {
            SaveUnlocks();
        }
    }

    /// <summary>Every machine's statistics not yet taken by the server, the oldest first.</summary>
    public IReadOnlyList<UnsentStatistics> UnsentStatistics => _statistics;

    /// <summary>Keeps a machine's statistics of a player until the server takes them, durably, in place of an earlier report of that machine.</summary>
    public void RecordStatistics(string playerId, Services.Contracts.MachineStatistics statistics)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(statistics);
        _statistics.RemoveAll(u => u.PlayerId == playerId && u.Statistics.Machine == statistics.Machine);
        _statistics.Add(new UnsentStatistics(playerId, statistics, ++_statisticsVersion));
        SaveStatistics();
    }

    /// <summary>The server took (or refused for good) <paramref name="sent"/>: forgotten, unless a later report of that machine came since.</summary>
    public void StatisticsDelivered(UnsentStatistics sent)
    {
        ArgumentNullException.ThrowIfNull(sent);
        if (_statistics.Remove(sent))
        {
            SaveStatistics();
        }
    }

    private void SaveStatistics()
    {
        _store.SetString(StatisticsKey, _statistics.Count == 0 ? EmptyRecord : JsonSerializer.Serialize(_statistics, OutboxJson.Default.ListUnsentStatistics));
        _store.Save();
    }

    private void LoadStatistics()
    {
        string text = _store.GetString(StatisticsKey);
        if (text.Length == 0)
        {
            return;
        }

        try
        {
            List<UnsentStatistics> kept = JsonSerializer.Deserialize(text, OutboxJson.Default.ListUnsentStatistics) ?? [];
            _statistics.AddRange(kept.Where(u => u is { PlayerId: not null, Statistics: not null } && u.Statistics.Problem() is null));
            _statisticsVersion = _statistics.Count == 0 ? 0 : _statistics.Max(u => u.Version);
        }
        catch (JsonException e)
        {
            // The machine's figures are kept with the game's save as well: the next report brings them again.
            string aside = DamagedFiles.FreeName(StatisticsKey, _time, _store.HasKey);
            _store.SetString(aside, text);
            _log.Error($"game services: the unsent statistics could not be read ({e.Message}); the text was kept under \"{aside}\"");
            SaveStatistics();
        }
    }

    /// <summary>This machine's tally of a player's score on a leaderboard, or null before it has one.</summary>
    public ScoreTally? TallyOf(string playerId, string leaderboardId)
    {
        int at = TallyIndex(playerId, leaderboardId);
        return at < 0 ? null : _tallies[at];
    }

    /// <summary>
    /// The game holds <paramref name="score"/> taken from the leaderboard (another machine's XP in it):
    /// the tally's level rises to it and nothing is added. A tally is started here at that level, durably.
    /// </summary>
    public void Adopt(string playerId, string leaderboardId, string device, long score)
    {
        ArgumentNullException.ThrowIfNull(device);
        int at = TallyIndex(playerId, leaderboardId);
        if (at >= 0 && _tallies[at].Device == device)
        {
            if (score <= _tallies[at].Level)
            {
                return;
            }

            _tallies[at] = _tallies[at] with { Level = score };
        }
        else
        {
            PutTally(at, new ScoreTally(playerId, leaderboardId, device, Math.Max(0, score), 0));
        }

        _store.SetString(TalliesKey, JsonSerializer.Serialize(_tallies, OutboxJson.Default.ListScoreTally));
        _store.Save();
    }

    /// <summary>The unsent scores of one leaderboard.</summary>
    public UnsentScore[] UnsentFor(string leaderboardId) => _unsent.Where(u => u.LeaderboardId == leaderboardId).Select(e => e.ToUnsentScore()).ToArray();

    /// <summary>
    /// Keeps <paramref name="score"/> as the player's unsent score on the leaderboard, durably, before
    /// it returns. False when there is nothing to deliver: a score as high was delivered or is kept already.
    /// </summary>
    /// <remarks>
    /// With <paramref name="device"/> (the credential the player is signed in with here) the score's rise
    /// above the tally's level is added to this machine's tally in the same save. A tally made here for
    /// the first time starts at the score, adding nothing: what the game held before is the leaderboard's
    /// to tell.
    /// </remarks>
    public bool Record(string playerId, string leaderboardId, long score, string? device = null)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(leaderboardId);
        bool counted = device is not null && Count(playerId, leaderboardId, device, score);
        if (_delivered.TryGetValue((playerId, leaderboardId), out long delivered) && score <= delivered)
        {
            SaveIf(counted);
            return false;
        }

        int at = IndexOf(playerId, leaderboardId);
        if (at >= 0)
        {
            if (score <= _unsent[at].Score)
            {
                SaveIf(counted);
                return false;
            }

            _unsent.RemoveAt(at);
        }

        _unsent.Add(new OutboxEntry(playerId, leaderboardId, score));
        Save();
        return true;
    }

    /// <summary>The leaderboard has <paramref name="sent"/>: forgets it, unless a higher score came since.</summary>
    public void Delivered(UnsentScore sent)
    {
        ArgumentNullException.ThrowIfNull(sent);
        Delivered(new OutboxEntry(sent.PlayerId, sent.LeaderboardId, sent.Score));
    }

    /// <inheritdoc cref="Delivered(UnsentScore)"/>
    internal void Delivered(OutboxEntry sent)
    {
        (string, string) key = (sent.PlayerId, sent.LeaderboardId);
        if (!_delivered.TryGetValue(key, out long before) || sent.Score > before)
        {
            _delivered[key] = sent.Score;
        }

        int at = IndexOf(sent.PlayerId, sent.LeaderboardId);
        if (at >= 0 && _unsent[at].Score <= sent.Score)
        {
            _unsent.RemoveAt(at);
            Save();
        }
    }

    /// <summary>
    /// A page of a leaderboard as it stands once the unsent scores of that board are in it: a player's
    /// entry takes their unsent score when it is higher, a player not on the page joins it, and the
    /// ranks are counted again (equal scores share a rank). For answering a load while delivery fails.
    /// </summary>
    public static IReadOnlyList<ScoreEntry> WithUnsent(IReadOnlyList<ScoreEntry> page, IEnumerable<UnsentScore> unsent, int pageSize)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(unsent);
        var entries = page.ToList();
        foreach (UnsentScore u in unsent)
        {
            int at = entries.FindIndex(e => e.UserId == u.PlayerId);
            if (at < 0)
            {
                entries.Add(new ScoreEntry(u.PlayerId, u.Score, 0));
            }
            else if (entries[at].Value < u.Score)
            {
                entries[at] = entries[at] with { Value = u.Score };
            }
        }

        // A stable sort: among equal scores the order of the page stays, newcomers after.
        ScoreEntry[] sorted = entries.OrderByDescending(e => e.Value).ToArray();
        var result = new List<ScoreEntry>(Math.Min(sorted.Length, pageSize));
        for (int i = 0; i < sorted.Length && i < pageSize; i++)
        {
            int rank = i > 0 && sorted[i].Value == sorted[i - 1].Value ? result[i - 1].Rank : i + 1;
            result.Add(sorted[i] with { Rank = rank });
        }

        return result;
    }

    public void Dispose() => _ownedStore?.Dispose();

    private void SaveIf(bool changed)
    {
        if (changed)
        {
            _store.Save();
        }
    }

    // Sets the tallies' record; the caller's save writes it with the unsent scores, in one commit.
    private bool Count(string playerId, string leaderboardId, string device, long score)
    {
        int at = TallyIndex(playerId, leaderboardId);
        if (at >= 0 && _tallies[at].Device == device)
        {
            ScoreTally tally = _tallies[at];
            if (score <= tally.Level)
            {
                return false;
            }

            long gained = tally.Gained > long.MaxValue - (score - tally.Level) ? long.MaxValue : tally.Gained + (score - tally.Level);
            _tallies[at] = tally with { Level = score, Gained = gained };
        }
        else
        {
            PutTally(at, new ScoreTally(playerId, leaderboardId, device, Math.Max(0, score), 0));
        }

        _store.SetString(TalliesKey, JsonSerializer.Serialize(_tallies, OutboxJson.Default.ListScoreTally));
        return true;
    }

    private void PutTally(int at, ScoreTally tally)
    {
        if (at >= 0)
        {
            _tallies[at] = tally;
        }
        else
        {
            _tallies.Add(tally);
        }
    }

    private int TallyIndex(string playerId, string leaderboardId)
    {
        for (int i = 0; i < _tallies.Count; i++)
        {
            if (string.Equals(_tallies[i].PlayerId, playerId, StringComparison.Ordinal)
                && string.Equals(_tallies[i].LeaderboardId, leaderboardId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private void LoadTallies()
    {
        string text = _store.GetString(TalliesKey);
        if (text.Length == 0)
        {
            return;
        }

        try
        {
            List<ScoreTally> kept = JsonSerializer.Deserialize(text, OutboxJson.Default.ListScoreTally) ?? [];
            _tallies.AddRange(kept.Where(t => t is { PlayerId: not null, LeaderboardId: not null, Device: not null, Level: >= 0, Gained: >= 0 }));
        }
        catch (JsonException e)
        {
            // Started afresh: a tally made anew adds nothing, and the scores still go as they are.
            string aside = DamagedFiles.FreeName(TalliesKey, _time, _store.HasKey);
            _store.SetString(aside, text);
            _log.Error($"game services: the score tallies could not be read ({e.Message}); the text was kept under \"{aside}\"");
            _store.SetString(TalliesKey, EmptyRecord);
            _store.Save();
        }
    }

    private int IndexOf(string playerId, string leaderboardId)
    {
        for (int i = 0; i < _unsent.Count; i++)
        {
            if (string.Equals(_unsent[i].PlayerId, playerId, StringComparison.Ordinal)
                && string.Equals(_unsent[i].LeaderboardId, leaderboardId, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    // A save the disk does not take stays in the store's memory and is written when the disk takes it again.
    // The list is written as the array it always was; an empty one is the same two characters every time.
    private void Save()
    {
        _unsentScores = null;
        _store.SetString(Key, _unsent.Count == 0 ? EmptyRecord : JsonSerializer.Serialize(_unsent, OutboxJson.Default.ListOutboxEntry));
        _store.Save();
    }

    private void SaveUnlocks()
    {
        _store.SetString(UnlocksKey, _unlocks.Count == 0 ? EmptyRecord : JsonSerializer.Serialize(_unlocks, OutboxJson.Default.ListUnsentUnlock));
        _store.Save();
    }

    private void LoadUnlocks()
    {
        string text = _store.GetString(UnlocksKey);
        if (text.Length == 0)
        {
            return;
        }

        try
        {
            List<UnsentUnlock> kept = JsonSerializer.Deserialize(text, OutboxJson.Default.ListUnsentUnlock) ?? [];
            _unlocks.AddRange(kept.Where(u => u is { PlayerId: not null, AchievementId: not null }).Distinct());
        }
        catch (JsonException e)
        {
            string aside = DamagedFiles.FreeName(UnlocksKey, _time, _store.HasKey);
            _store.SetString(aside, text);
            _log.Error($"game services: the unsent achievement unlocks could not be read ({e.Message}); the text was kept under \"{aside}\"");
            SaveUnlocks();
        }
    }

    private void Load()
    {
        LoadUnlocks();
        LoadTallies();
        LoadStatistics();
        string text = _store.GetString(Key);
        if (text.Length == 0)
        {
            return;
        }

        try
        {
            UnsentScore[] kept = JsonSerializer.Deserialize(text, OutboxJson.Default.UnsentScoreArray) ?? [];
            _unsent.AddRange(kept.Where(u => u is { PlayerId: not null, LeaderboardId: not null }).Select(u => new OutboxEntry(u.PlayerId, u.LeaderboardId, u.Score)));
        }
        catch (JsonException e)
        {
            // Keep the unreadable text beside the record, so nothing of it is lost, and start afresh.
            string aside = DamagedFiles.FreeName(Key, _time, _store.HasKey);
            _store.SetString(aside, text);
            _log.Error($"game services: the unsent scores could not be read ({e.Message}); the text was kept under \"{aside}\"");
            Save();
        }
    }
}
