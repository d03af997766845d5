using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Storage;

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
    public static Config Load(string path, ILog log)
    {
        string text = File.ReadAllText(path);
        Config config = Json.Deserialize<Config>(text) ?? throw new MissingResourceException($"the settings asset {path} is empty");
        log.Info("Config");
        return config;
    }
}
