/*
 * Reads the game's achievements and leaderboards from a JSON file and serves them as lists in file
 * order and as look-ups by id. Load parses the text into FileModel, checks the entries and only
 * then calls the private constructor, whose ToDictionary calls would throw on a repeated id. Lists
 * and dictionaries share the same Definition objects, and nothing here changes them after loading.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Server;

/// <summary>The achievements and leaderboards the server serves, read from the game's definitions file.</summary>
public sealed class GameDefinitions
{
    /// <summary>
    /// The serializer refuses comments by default; skipping them lets the file carry notes.
    /// Trailing commas are still refused, and property names must match in case.
    /// </summary>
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

    /// <summary>
    /// Ordinal match, so case counts; an unknown id gives null and the caller decides what to
    /// answer.
    /// </summary>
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

        // A file holding just the JSON word null gets here; a zero-length file has already failed
        // above as a JsonException.
        if (model is null)
        {
            throw new InvalidOperationException($"the game-services definitions {path} are empty");
        }

        // One set spans both lists, so an achievement and a leaderboard cannot share an id either.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (Definition d in model.Achievements.Concat(model.Leaderboards))
        {
            // A property missing from the file leaves its empty default, which is caught here for
            // id and title; a missing description passes. An id of 64 characters is accepted, one
            // of 65 is not.
            if (string.IsNullOrWhiteSpace(d.Id) || string.IsNullOrWhiteSpace(d.Title) || d.Id.Length > 64)
            {
                throw new InvalidOperationException($"the game-services definitions {path} have an entry without an id or title");
            }

            if (!ids.Add(d.Id))
            {
                throw new InvalidOperationException($"the game-services definitions {path} define \"{d.Id}\" twice");
            }
        }

        return new GameDefinitions(model.Achievements, model.Leaderboards);
    }

    public sealed class Definition
    {
        [JsonPropertyName("id")]
        public string Id { get; init; } = string.Empty;

        [JsonPropertyName("title")]
        public string Title { get; init; } = string.Empty;

        [JsonPropertyName("description")]
        public string Description { get; init; } = string.Empty;
    }

    private sealed class FileModel
    {
        /// <summary>
        /// The initializer stands when the file has no such property, so a file of {} loads with no
        /// definitions.
        /// </summary>
        [JsonPropertyName("achievements")]
        public List<Definition> Achievements { get; init; } = new();

        [JsonPropertyName("leaderboards")]
        public List<Definition> Leaderboards { get; init; } = new();
    }
}
