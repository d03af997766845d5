using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Tavoro.Script;

/// <summary>The app's settings asset ("Config"), loaded once from the resources.</summary>
public sealed class Config
{
    // Internal rather than private: the build-time JSON description of the settings must reach it.
    [JsonInclude]
    [JsonPropertyName("EnableRealAds")]
    internal bool EnableRealAds;

    public bool IsRealAdsEnabled => EnableRealAds;

    /// <summary>Reads the asset file; creating the settings object writes "Config" to the log.</summary>
    public static Config Load(string path, ILog log) => Use(Read(path), log);

    /// <summary>Makes a settings object read before (<see cref="Read"/>) the run's settings, which writes "Config" to the log.</summary>
    public static Config Use(Config config, ILog log)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(log);
        log.Info("Config");
        return config;
    }

    /// <summary>Reads the asset file without a word; a file that cannot be read as the settings is a <see cref="MissingResourceException"/>.</summary>
    public static Config Read(string path)
    {
        try
        {
            string text = File.ReadAllText(path);
            // The game's own description of the settings: this runs before the game's records are registered.
            return JsonSerializer.Deserialize(text, GameJson.Default.Config) ?? throw new MissingResourceException($"the settings asset {path} is empty");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new MissingResourceException($"the settings asset {path} cannot be read: {e.Message}");
        }
    }
}
