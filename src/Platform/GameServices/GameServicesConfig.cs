/*
 * Loads the game's achievements and leaderboards from JSON and looks them up by id. Load parses
 * the file, validates the entries, then builds both lookup tables before handing the object out.
 * LocalGameServices uses the Find methods to turn away unknown ids before it queues storage work.
 * Missing, malformed or invalid configuration surfaces as MissingResourceException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Platform.GameServices;

/// <summary>
/// What the local platform knows about the game: its achievements and leaderboards with their
/// titles, read from the shipped configuration file (assets/game-services.json).
/// </summary>
public sealed class GameServicesConfig
{
    public const string FileName = "game-services.json";

    [JsonPropertyName("achievements")]
    public List<AchievementDefinition> Achievements { get; init; } = new();

    [JsonPropertyName("leaderboards")]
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
    public static GameServicesConfig Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new MissingResourceException($"missing asset file {path}");
        }

        GameServicesConfig? config;
        try
        {
            config = JsonSerializer.Deserialize(File.ReadAllText(path), GameServicesConfigJson.Default.GameServicesConfig);
        }
        catch (JsonException e)
        {
            throw new MissingResourceException($"the game-services configuration {path} is not valid: {e.Message}");
        }

        // A file holding just the JSON literal null parses without error but gives no object.
        if (config is null)
        {
            throw new MissingResourceException($"the game-services configuration {path} is empty");
        }

        // Validation must come before the lookups, or a duplicate id would fail inside
        // ToDictionary with an ArgumentException instead of the message that names the file. The
        // two null lookups find nothing; they are made only to build the tables now rather than
        // during play.
        config.Validate(path);
        config.FindAchievement(null);
        config.FindLeaderboard(null);
        return config;
    }

    public static GameServicesConfig LoadFrom(Resources resources) => Load(Path.Combine(resources.AssetsRoot, FileName));

    private void Validate(string path)
    {
        // One set serves both lists, so an achievement and a leaderboard cannot share an id.
        // Comparison is exact, as in the lookups: "win" and "Win" count as two ids, while a second
        // "win" in either list is refused.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (AchievementDefinition a in Achievements)
        {
            Check(a.Id, a.Title);
        }

        foreach (LeaderboardDefinition l in Leaderboards)
        {
            Check(l.Id, l.Title);
        }

        void Check(string id, string title)
        {
            if (string.IsNullOrWhiteSpace(id) || string.IsNullOrWhiteSpace(title))
            {
                throw new MissingResourceException($"the game-services configuration {path} has an entry without an id or title");
            }

            // Add returns false when the id is already in the set, which is how a duplicate shows.
            if (!ids.Add(id))
            {
                throw new MissingResourceException($"the game-services configuration {path} defines \"{id}\" twice");
            }
        }
    }
}
