using System.Globalization;
using Engine.Device;
using Engine.Injection;
using Platform.GameServices;
using Tavoro.Script.Signals.PlayServiesesSignals;
using Tavoro.Script.Statistics;
using static ProjectContextSO;

namespace Tavoro.Script.Transfer;

/// <summary>
/// Exports the signed-in profile (its game state, statistics, achievements and settings) to a profile
/// file, and imports one into it. An import never lowers anything: the score takes the higher of the
/// two, the statistics merge machine by machine (so importing a profile's own export changes nothing),
/// achievements join with the earlier unlock time, and the file's settings are taken. It is saved,
/// posted and checked against the achievements like any other rise of the score.
/// </summary>
public sealed class ProfileTransfer
{
    [Inject]
    private GlobalHolder _holder = null!;

    [Inject]
    private LocalSave _localSave = null!;

    [Inject]
    private StatisticsKeeper _statistics = null!;

    [Inject]
    private IGameServices _platform = null!;

    [Inject]
    private GameSettings _settings = null!;

    [Inject]
    private AddScoreSignal _addScoreSignal = null!;

    [Inject]
    private MultiAchivmentsSignal _multiAchivmentsSignal = null!;

    [Inject]
    private ILocalClock _clock = null!;

    /// <summary>
    /// The player whose score the last import raised, until the services have taken it (the menu then says
    /// why a score the server holds back is not on the board yet); the empty text otherwise.
    /// </summary>
    public string RaisedFor { get; private set; } = string.Empty;

    /// <summary>The raised score reached the services, or another trouble took its place.</summary>
    public void ForgetRaise() => RaisedFor = string.Empty;

    /// <summary>A file name for an export of the signed-in profile: its name and today's date.</summary>
    public string SuggestedFileName()
    {
        string player = new(_platform.LocalUserName.Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray());
        return $"xp-tavoro-{(player.Length == 0 ? "profile" : player)}-{_clock.LocalNow:yyyy-MM-dd}.json";
    }

    /// <summary>Writes the signed-in profile to <paramref name="path"/>; tells <paramref name="done"/> whether it did, and a line for the player.</summary>
    public void Export(string path, Action<bool, string> done)
    {
        if (!_platform.IsAuthenticated)
        {
            done(false, "Sign in to export your profile");
            return;
        }

        string player = _platform.LocalUserName;
        _platform.LoadAchievements(achievements =>
        {
            if (achievements is null)
            {
                done(false, "The export was not written: the achievements could not be loaded");
                return;
            }

            var body = new ProfileBody
            {
                Exported = _clock.LocalNow.ToString("s", CultureInfo.InvariantCulture),
                Player = player,
                Record = new GlobalHolder { Score = _holder.Score, PreScore = _holder.PreScore, Rank = _holder.Rank, Mode = _holder.Mode },
                Statistics = _statistics.Record,
                Achievements = achievements
                    .Where(a => a.UnlockedAtUtc is not null)
                    .Select(a => new ExportedAchievement { Id = a.AchievementId, UnlockedAt = a.UnlockedAtUtc!.Value.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture) })
                    .ToList(),
                Settings = new ExportedSettings { Volume = _settings.Volume, ReducedMotion = _settings.ReducedMotion, NoFlashing = _settings.NoFlashing, FullScreen = _settings.FullScreen },
            };
            string? problem = WriteWhole(path, ProfileFileCodec.Write(body));
            done(problem is null, problem ?? $"Exported to {path}");
        });
    }

    /// <summary>Takes a checked profile file into the signed-in profile; tells <paramref name="done"/> whether it did, and a line for the player.</summary>
    public void Import(ProfileBody body, string fileName, Action<bool, string> done)
    {
        if (!_platform.IsAuthenticated)
        {
            done(false, "Sign in to the profile to import into first");
            return;
        }

        long before = _holder.Score;
        bool raised = body.Record.Score > _holder.Score;
        if (raised)
        {
            _holder.Score = body.Record.Score;
        }

        bool merged = _statistics.Merge(body.Statistics);
        ExportedSettings s = body.Settings;
        if (s.Volume != _settings.Volume || s.ReducedMotion != _settings.ReducedMotion || s.NoFlashing != _settings.NoFlashing || s.FullScreen != _settings.FullScreen)
        {
            _settings.Change(t => (t.Volume, t.ReducedMotion, t.NoFlashing, t.FullScreen) = (s.Volume, s.ReducedMotion, s.NoFlashing, s.FullScreen));
        }

        if (raised || merged)
        {
            _localSave.SaveData(_holder, Constant.SavedScore);
        }

        if (raised)
        {
            RaisedFor = _platform.LocalUserId;

            // XP made elsewhere (the file's): taken as the score, never counted as this machine's own.
            _platform.ScoreTakenIn(GPGSIds.leaderboard_top_clicker, _holder.Score);
            _addScoreSignal.Fire(_holder.Score, GPGSIds.leaderboard_top_clicker, null);
            _multiAchivmentsSignal.Fire(_holder.Score);
        }

        AchievementState[] unlocked = body.Achievements
            .Select(a => ProfileFileCodec.TryParseTime(a.UnlockedAt, out DateTime at) ? new AchievementState(a.Id, 100, at) : null)
            .OfType<AchievementState>()
            .ToArray();
        string line = raised
            ? $"Imported {fileName}: XP {StatisticsScreen.Count(before)} to {StatisticsScreen.Count(_holder.Score)}"
            : $"Imported {fileName}: nothing in it was ahead of this profile's XP";
        _platform.ImportAchievements(unlocked, ok => done(true, ok ? line : line + " (its achievements could not be taken in now)"));
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> whole or not at all; null, or what went wrong.</summary>
    private static string? WriteWhole(string path, string text)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The export was not written: {path} is not a usable file name";
        }

        if (Directory.Exists(full))
        {
            return $"The export was not written: {full} is a folder";
        }

        string temporary = full + ".partial";
        try
        {
            File.WriteAllText(temporary, text);
            File.Move(temporary, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }

            return $"The export was not written to {full}: {e.Message}";
        }
    }
}
