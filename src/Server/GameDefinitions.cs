using System.Text.Json;
using System.Text.Json.Serialization;

namespace Server;

/// <summary>The achievements and leaderboards the server serves, read from the game's definitions file.</summary>
public sealed class GameDefinitions
{
    private static readonly JsonSerializerOptions FileOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip };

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

    /// <summary>Reads and checks the file; a missing or malformed one fails with a message naming it.</summary>
    public static GameDefinitions Load(string path)
    {
        FileModel? model;
        try
        {
            model = JsonSerializer.Deserialize<FileModel>(File.ReadAllText(path), FileOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidOperationException($"the game-services definitions {path} cannot be read: {e.Message}", e);
        }

        if (model is null)
        {
            throw new InvalidOperationException($"the game-services definitions {path} are empty");
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (Definition d in model.Achievements.Concat(model.Leaderboards))
        {
            if (string.IsNullOrWhiteSpace(d.Id) || string.IsNullOrWhiteSpace(d.Title) || d.Id.Length > 64)
            {
                throw new InvalidOperationException($"the game-services definitions {path} have an entry without an id or title");
            }

            if (!ids.Add(d.Id))
            {
                throw new InvalidOperationException($"the game-services definitions {path} define \"{d.Id}\" twice");
            }
        }

        var boards = model.Leaderboards.Select(l => l.Id).ToHashSet(StringComparer.Ordinal);
        foreach (Definition a in model.Achievements)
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
                throw new InvalidOperationException($"the game-services definitions {path}: the achievement \"{a.Id}\" {problem}");
            }
        }

        return new GameDefinitions(model.Achievements, model.Leaderboards);
    }

    /// <summary>A score to reach on a leaderboard: an achievement with one unlocks once the player's accepted all-time best there reaches it.</summary>
    public sealed class Goal
    {
        [JsonPropertyName("leaderboard")]
        public string? Leaderboard { get; init; }

        [JsonPropertyName("score")]
        public long Score { get; init; }
    }

    public sealed class Definition
    {
        [JsonPropertyName("id")]
        public string Id { get; init; } = string.Empty;

        [JsonPropertyName("title")]
        public string Title { get; init; } = string.Empty;

        [JsonPropertyName("description")]
        public string Description { get; init; } = string.Empty;

        /// <summary>For an achievement that a score earns: the score, which the server checks.</summary>
        [JsonPropertyName("goal")]
        public Goal? Goal { get; init; }

        /// <summary>For an achievement earned by what only the game sees (a visit to the publisher's page): the game's report unlocks it.</summary>
        [JsonPropertyName("reported")]
        public bool Reported { get; init; }
    }

    private sealed class FileModel
    {
        [JsonPropertyName("achievements")]
        public List<Definition> Achievements { get; init; } = new();

        [JsonPropertyName("leaderboards")]
        public List<Definition> Leaderboards { get; init; } = new();
    }
}
