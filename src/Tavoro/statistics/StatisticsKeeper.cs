using Engine.Device;
using Engine.Injection;
using Engine.Storage;

namespace Tavoro.Script.Statistics;

/// <summary>
/// Counts the signed-in profile's statistics on this machine and keeps them with the game state: they
/// are written in the same store commit as every save of <c>SavedScore</c>, so they are exactly as
/// crash-safe as the score and never out of step with it. Counting is a few field writes (a tap costs
/// no allocation); the calendar is read only when a save writes the record.
/// </summary>
public sealed class StatisticsKeeper : IInitializable, LocalSave.IGameStateCompanion
{
    /// <summary>The preferences key of the profile's statistics, beside <c>SavedScore</c>.</summary>
    public const string Key = "Statistics";

    /// <summary>The preferences key of this data folder's machine id (the same for every profile on it).</summary>
    public const string MachineKey = "XpTavoro.Machine";

    private const int Window = 10;

    [Inject]
    private LocalSave _localSave = null!;

    [Inject]
    private IPreferences _preferences = null!;

    [Inject]
    private ILocalClock _clock = null!;

    [Inject(Optional = true)]
    private Platform.GameServices.IGameServices? _platform = null;

    // Machines a merge raised (an imported file's): the services are given them with the next save.
    private readonly HashSet<string> _raised = new(StringComparer.Ordinal);
    private bool _reportDue;

    // The taps of each of the last ten seconds of the game's clock, by second modulo ten.
    private readonly int[] _perSecond = new int[Window];
    private long _second = long.MinValue;
    private int _inTen;
    private bool _tappedSinceMark;
    private bool _timeUnsaved;
    private MachineTally _tally = new();

    /// <summary>The profile's record, every machine's tally in it.</summary>
    public PlayStatistics Record { get; private set; } = new();

    /// <summary>This machine's id.</summary>
    public string Machine { get; private set; } = string.Empty;

    /// <summary>The profile whose statistics the game services were last asked for in this run (see <c>StatisticsFetch</c>).</summary>
    public string FetchedFor { get; set; } = string.Empty;

    /// <summary>Whether something was counted that the store has not been given yet (time played aside: it rides with the next save).</summary>
    public bool Changed { get; private set; }

    public void Initialize()
    {
        Machine = _preferences.GetString(MachineKey);
        if (string.IsNullOrEmpty(Machine))
        {
            // Written with the first save of the game state, like everything counted.
            Machine = Guid.NewGuid().ToString("N");
            _preferences.SetString(MachineKey, Machine);
        }

        _localSave.KeepWithGameState(this);
        Reload();
    }

    /// <summary>Reads the record kept now under <see cref="Key"/> (after the signed-in profile changed, say); what was counted and not saved goes.</summary>
    public void Reload()
    {
        Record = _localSave.LoadData<PlayStatistics>(Key) ?? new PlayStatistics();
        Record.Machines.RemoveAll(t => t is null || string.IsNullOrEmpty(t.Machine));
        _tally = Record.For(Machine);
        Array.Clear(_perSecond);
        _second = long.MinValue;
        _inTen = 0;
        _tappedSinceMark = false;
        _timeUnsaved = false;
        Changed = false;
        _raised.Clear();
        _reportDue = false;
    }

    /// <summary>One counted tap at <paramref name="now"/> seconds of the game's clock.</summary>
    public void Tap(double now)
    {
        long second = (long)Math.Floor(now);
        if (second != _second)
        {
            Roll(second);
        }

        MachineTally tally = _tally;
        tally.Taps = ScoreMath.Add(tally.Taps, 1);
        int inSecond = ++_perSecond[Slot(second)];
        _inTen++;
        if (inSecond > tally.BestSecond)
        {
            tally.BestSecond = inSecond;
        }

        if (_inTen > tally.BestTenSeconds)
        {
            tally.BestTenSeconds = _inTen;
        }

        _tappedSinceMark = true;
        Changed = true;
    }

    /// <summary>A bubble burst.</summary>
    public void Burst()
    {
        _tally.BubblesBurst = ScoreMath.Add(_tally.BubblesBurst, 1);
        Changed = true;
    }

    /// <summary>A reward was paid, giving <paramref name="xp"/> (what it added to the score).</summary>
    public void Reward(long xp)
    {
        _tally.Rewards = ScoreMath.Add(_tally.Rewards, 1);
        _tally.RewardXp = ScoreMath.Add(_tally.RewardXp, Math.Max(0, xp));
        Changed = true;
    }

    /// <summary><paramref name="seconds"/> more of play.</summary>
    public void Played(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds))
        {
            _tally.Seconds += seconds;
            _timeUnsaved = true;
        }
    }

    /// <summary>Takes in an imported record; returns whether anything rose (and will be saved with the next save, and given to the services).</summary>
    public bool Merge(PlayStatistics other)
    {
        ArgumentNullException.ThrowIfNull(other);
        bool rose = false;
        foreach (MachineTally theirs in other.Machines)
        {
            if (!string.IsNullOrEmpty(theirs.Machine) && Record.For(theirs.Machine).Merge(theirs))
            {
                rose = true;
                _raised.Add(theirs.Machine);
            }
        }

        Changed |= rose;
        return rose;
    }

    /// <summary>
    /// Takes in what the game services keep for the profile (every machine's, this one's too: the
    /// services' copy may be ahead of a record that a restore or another data folder brought back).
    /// Returns whether anything rose; it is saved with the next save.
    /// </summary>
    public bool TakeIn(PlayStatistics fromServices)
    {
        ArgumentNullException.ThrowIfNull(fromServices);
        bool rose = Record.Merge(fromServices);
        Changed |= rose;
        return rose;
    }

    public StatisticsTotals Totals() => Record.Totals();

    string LocalSave.IGameStateCompanion.Key => Key;

    void LocalSave.IGameStateCompanion.ProfileSwitched() => Reload();

    void LocalSave.IGameStateCompanion.StageWith(LocalSave save)
    {
        if (!Changed && !_timeUnsaved)
        {
            return;
        }

        if (_tappedSinceMark)
        {
            int day = (int)(_clock.LocalNow.Date.Ticks / TimeSpan.TicksPerDay);
            _tally.AddDay(day);
            if (_tally.FirstPlayed == 0)
            {
                _tally.FirstPlayed = day + 1;
            }

            _tappedSinceMark = false;
        }

        save.Stage(Record, Key);
        Changed = false;
        _timeUnsaved = false;
        _reportDue = true;
    }

    // Reported once the save is on the disk: the services never hold more than this machine kept.
    void LocalSave.IGameStateCompanion.Saved()
    {
        if (_reportDue)
        {
            _reportDue = false;
            Report();
        }
    }

    /// <summary>
    /// Gives the game services this machine's tally (and any a merge raised) with every save, while the
    /// record at the front is the signed-in profile's: a save made while the profile changes is the
    /// leaving profile's, and not the new one's to report.
    /// </summary>
    private void Report()
    {
        if (_platform is not { IsAuthenticated: true } platform
            || !string.Equals(_preferences.GetString(ProfileRecords.OwnerKey), platform.ProfileKey, StringComparison.Ordinal))
        {
            return;
        }

        platform.ReportStatistics(StatisticsWire.ToWire(_tally));
        foreach (string machine in _raised)
        {
            if (machine != Machine)
            {
                platform.ReportStatistics(StatisticsWire.ToWire(Record.For(machine)));
            }
        }

        _raised.Clear();
    }

    /// <summary>Moves the ten-second window on to <paramref name="second"/>, emptying the seconds it passes.</summary>
    private void Roll(long second)
    {
        long passed = _second == long.MinValue || second < _second ? Window : Math.Min(Window, second - _second);
        for (long s = second - passed + 1; s <= second; s++)
        {
            int slot = Slot(s);
            _inTen -= _perSecond[slot];
            _perSecond[slot] = 0;
        }

        _second = second;
    }

    private static int Slot(long second) => (int)(((second % Window) + Window) % Window);
}
