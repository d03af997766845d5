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
    public static Config Load(string path, ILog log)
    {
        string text = File.ReadAllText(path);
        Config config = Json.Deserialize<Config>(text) ?? throw new MissingResourceException($"the settings asset {path} is empty");
        log.Info("Config");
        return config;
    }
}
