using System.Text.Json;
using System.Text.Json.Serialization;

namespace Services.Contracts;

/// <summary>
/// The game's achievements and leaderboards as its game-services file (<see cref="FileName"/>, shipped in
/// the game's assets and beside the server) defines them. The one reader of that file: the local
/// platform serves what it defines, the server stores scores and unlocks under its identifiers.
/// </summary>
/// <remarks>
/// Names in any case and comments are allowed; a part left out is empty (the properties are settable
/// so that the reader, made at build time, leaves a missing one as it was made). Every entry needs an identifier (at most
/// <see cref="MaxIdLength"/> characters, unique across achievements and leaderboards) and a title.
/// </remarks>
public sealed class GameServicesFile
{
    public const string FileName = "game-services.json";

    /// <summary>The longest identifier: the server keys its rows by it.</summary>
    public const int MaxIdLength = 64;

    [JsonPropertyName("achievements")]
    public List<Entry> Achievements { get; set; } = new();

    [JsonPropertyName("leaderboards")]
    public List<Entry> Leaderboards { get; set; } = new();

    /// <summary>Reads and checks the file at <paramref name="path"/>.</summary>
    /// <exception cref="GameServicesFileException">It is missing, unreadable, not JSON, or breaks a rule; the message names the file.</exception>
    public static GameServicesFile Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        GameServicesFile? file;
        try
        {
            file = JsonSerializer.Deserialize(File.ReadAllText(path), GameServicesFileJson.Default.GameServicesFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameServicesFileException($"the game-services file {path} cannot be read: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new GameServicesFileException($"the game-services file {path} is not valid: {e.Message}", e);
        }

        if (file is null)
        {
            throw new GameServicesFileException($"the game-services file {path} is empty");
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (Entry entry in file.Achievements.Concat(file.Leaderboards))
        {
            if (string.IsNullOrWhiteSpace(entry.Id) || string.IsNullOrWhiteSpace(entry.Title))
            {
                throw new GameServicesFileException($"the game-services file {path} has an entry without an id or title");
            }

            if (entry.Id.Length > MaxIdLength)
            {
                throw new GameServicesFileException($"the game-services file {path} has an id longer than {MaxIdLength} characters: \"{entry.Id}\"");
            }

            if (!ids.Add(entry.Id))
            {
                throw new GameServicesFileException($"the game-services file {path} defines \"{entry.Id}\" twice");
            }
        }

        return file;
    }

    /// <summary>An achievement or a leaderboard.</summary>
    public sealed class Entry
    {
        [JsonPropertyName("id")]
        public string Id { get; set; } = string.Empty;

        [JsonPropertyName("title")]
        public string Title { get; set; } = string.Empty;

        [JsonPropertyName("description")]
        public string Description { get; set; } = string.Empty;

        /// <summary>For an achievement reached by a score: the leaderboard and the score; null otherwise.</summary>
        [JsonPropertyName("goal")]
        public Goal? Goal { get; set; }

        /// <summary>For an achievement earned by what only the game sees (a visit to the publisher's page): the game's report unlocks it.</summary>
        [JsonPropertyName("reported")]
        public bool Reported { get; set; }
    }

    /// <summary>A score to reach on a leaderboard.</summary>
    public sealed class Goal
    {
        [JsonPropertyName("leaderboard")]
        public string Leaderboard { get; set; } = string.Empty;

        [JsonPropertyName("score")]
        public long Score { get; set; }
    }
}
