using Engine.Core;
using Services.Contracts;

namespace Platform.GameServices;

/// <summary>
/// What the platforms know about the game: its achievements and leaderboards with their titles, read
/// from the shipped game-services file (assets/game-services.json) by the reader the server uses too
/// (<see cref="GameServicesFile"/>).
/// </summary>
public sealed class GameServicesConfig
{
    public const string FileName = GameServicesFile.FileName;

    public List<AchievementDefinition> Achievements { get; init; } = new();

    public List<LeaderboardDefinition> Leaderboards { get; init; } = new();

    /// <summary>
    /// Built from the lists on the first lookup and then kept, so later changes to a list are not
    /// seen by the Find methods.
    /// </summary>
    private Dictionary<string, AchievementDefinition>? _achievementsById;
    private Dictionary<string, LeaderboardDefinition>? _leaderboardsById;

    /// <summary>The achievement with that identifier (exact comparison), or null.</summary>
    public AchievementDefinition? FindAchievement(string? id)
    {
        // ToDictionary throws on a repeated id; after Load that cannot happen, since Validate has
        // refused duplicates. The table is built even when the id is null, which Load relies on.
        _achievementsById ??= Achievements.ToDictionary(a => a.Id, StringComparer.Ordinal);
        return id is not null && _achievementsById.TryGetValue(id, out AchievementDefinition? a) ? a : null;
    }

    /// <summary>The leaderboard with that identifier (exact comparison), or null.</summary>
    public LeaderboardDefinition? FindLeaderboard(string? id)
    {
        _leaderboardsById ??= Leaderboards.ToDictionary(l => l.Id, StringComparer.Ordinal);
        return id is not null && _leaderboardsById.TryGetValue(id, out LeaderboardDefinition? l) ? l : null;
    }

    /// <summary>Reads and checks the file; a missing or malformed file fails with a clear message.</summary>
    /// <exception cref="MissingResourceException">The file is missing or breaks a rule of <see cref="GameServicesFile"/>.</exception>
    public static GameServicesConfig Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new MissingResourceException($"missing asset file {path}");
        }

        GameServicesFile file;
        try
        {
            file = GameServicesFile.Load(path);
        }
        catch (GameServicesFileException e)
        {
            throw new MissingResourceException(e.Message);
        }

        var config = new GameServicesConfig
        {
            Achievements = file.Achievements.Select(a => new AchievementDefinition
            {
                Id = a.Id,
                Title = a.Title,
                Description = a.Description,
                Goal = a.Goal is { } goal ? new AchievementGoal { Leaderboard = goal.Leaderboard, Score = goal.Score } : null,
            }).ToList(),
            Leaderboards = file.Leaderboards.Select(l => new LeaderboardDefinition { Id = l.Id, Title = l.Title }).ToList(),
        };
        config.FindAchievement(null);
        config.FindLeaderboard(null);
        return config;
    }

    public static GameServicesConfig LoadFrom(Resources resources) => Load(Path.Combine(resources.AssetsRoot, FileName));
}
