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

        static Definition Of(GameServicesFile.Entry e) => new() { Id = e.Id, Title = e.Title, Description = e.Description };
        return new GameDefinitions(file.Achievements.Select(Of).ToList(), file.Leaderboards.Select(Of).ToList());
    }

    public sealed class Definition
    {
        public string Id { get; init; } = string.Empty;

        public string Title { get; init; } = string.Empty;

        public string Description { get; init; } = string.Empty;
    }
}
