using Services.Contracts;

namespace Server;

/// <summary>The achievements and leaderboards the server serves, read from the game's definitions file.</summary>
public sealed class GameDefinitions
{
    private readonly Dictionary<string, Definition> _achievements;
    private readonly Dictionary<string, Definition> _leaderboards;

    private GameDefinitions(List<Definition> achievements, List<Definition> leaderboards)
    {
        Achievements = achievements;
        Leaderboards = leaderboards;
        _achievements = achievements.ToDictionary(a => a.Id, StringComparer.Ordinal);
        _leaderboards = leaderboards.ToDictionary(l => l.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<Definition> Achievements { get; }

    public IReadOnlyList<Definition> Leaderboards { get; }

    /// <summary>
    /// Ordinal match, so case counts; an unknown id gives null and the caller decides what to
    /// answer.
    /// </summary>
    public Definition? FindAchievement(string id) => _achievements.GetValueOrDefault(id);

    public Definition? FindLeaderboard(string id) => _leaderboards.GetValueOrDefault(id);

    /// <summary>Reads and checks the file (<see cref="GameServicesFile"/>); a missing or malformed one fails with a message naming it.</summary>
    /// <exception cref="InvalidOperationException">The file is missing or breaks a rule; the start stops with its message.</exception>
    public static GameDefinitions Load(string path)
    {
        GameServicesFile file;
        try
        {
            file = GameServicesFile.Load(path);
        }
        catch (GameServicesFileException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }

        static Definition Of(GameServicesFile.Entry e) => new()
        {
            Id = e.Id,
            Title = e.Title,
            Description = e.Description,
            Goal = e.Goal is { } goal ? new Goal { Leaderboard = goal.Leaderboard, Score = goal.Score } : null,
            Reported = e.Reported,
        };

        List<Definition> achievements = file.Achievements.Select(Of).ToList();
        List<Definition> leaderboards = file.Leaderboards.Select(Of).ToList();

        // What the server adds to the file's own rules: how each achievement is earned.
        var boards = leaderboards.Select(l => l.Id).ToHashSet(StringComparer.Ordinal);
        foreach (Definition a in achievements)
        {
            string? problem = (a.Goal, a.Reported) switch
            {
                (null, false) => "has no condition: give it a \"goal\" { \"leaderboard\": ..., \"score\": ... } or \"reported\": true",
                (not null, true) => "has both a goal and \"reported\": it is one or the other",
                ({ Score: < 0 }, _) => "has a goal below 0",
                ({ } goal, _) when goal.Leaderboard is null || !boards.Contains(goal.Leaderboard) => "has a goal on a leaderboard the file does not define",
                _ => null,
            };
            if (problem is not null)
            {
                throw new InvalidOperationException($"the game-services file {path}: the achievement \"{a.Id}\" {problem}");
            }
        }

        return new GameDefinitions(achievements, leaderboards);
    }

    /// <summary>A score to reach on a leaderboard: an achievement with one unlocks once the player's accepted all-time best there reaches it.</summary>
    public sealed class Goal
    {
        public string? Leaderboard { get; init; }

        public long Score { get; init; }
    }

    public sealed class Definition
    {
        public string Id { get; init; } = string.Empty;

        public string Title { get; init; } = string.Empty;

        public string Description { get; init; } = string.Empty;

        /// <summary>For an achievement that a score earns: the score, which the server checks.</summary>
        public Goal? Goal { get; init; }

        /// <summary>For an achievement earned by what only the game sees (a visit to the publisher's page): the game's report unlocks it.</summary>
        public bool Reported { get; init; }
    }
}
