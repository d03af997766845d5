using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Storage;

namespace Tavoro.Script;

/// <summary>The app's settings asset ("Config"), loaded once from the resources.</summary>
public sealed class Config
{
    [JsonInclude]
    [JsonPropertyName("EnableRealAds")]
    private bool EnableRealAds = false;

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
            return Json.Deserialize<Config>(text) ?? throw new MissingResourceException($"the settings asset {path} is empty");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new MissingResourceException($"the settings asset {path} cannot be read: {e.Message}");
        }
    }
}
