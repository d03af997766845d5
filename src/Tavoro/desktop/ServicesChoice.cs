using System.Text.Json;
using Platform.GameServices.Online;

namespace Tavoro;

/// <summary>
/// Which game-services platform the game plays on: the online one at an address, from --services or
/// from "services" in the data folder's settings.json (the command line wins), or else the local one.
/// Plain http goes only to this machine, unless --allow-plain-http or "allowPlainHttp": true says so.
/// </summary>
public sealed record ServicesChoice(Uri? Server, string Source)
{
    public const string SettingsFileName = "settings.json";

    public bool IsOnline => Server is not null;

    /// <summary>The choice for a start; a bad address or an unreadable settings file is an <see cref="ArgumentException"/> for the player.</summary>
    public static ServicesChoice Resolve(string? servicesFlag, bool allowPlainHttpFlag, string dataDir)
    {
        string path = Path.Combine(dataDir, SettingsFileName);
        (string? fromFile, bool allowFromFile) = ReadSettings(path);
        bool allowPlainHttp = allowPlainHttpFlag || allowFromFile;
        if (!string.IsNullOrWhiteSpace(servicesFlag))
        {
            return new ServicesChoice(OnlineOptions.ParseServer(servicesFlag, allowPlainHttp), "--services");
        }

        if (!string.IsNullOrWhiteSpace(fromFile))
        {
            try
            {
                return new ServicesChoice(OnlineOptions.ParseServer(fromFile, allowPlainHttp), path);
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException($"{path}: {e.Message}", e);
            }
        }

        return new ServicesChoice(null, "default");
    }

    private static (string? Services, bool AllowPlainHttp) ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            return (null, false);
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException($"the settings file {path} must hold one JSON object, like {{ \"services\": \"https://…\" }}");
            }

            string? services = doc.RootElement.TryGetProperty("services", out JsonElement s) && s.ValueKind != JsonValueKind.Null
                ? (s.ValueKind == JsonValueKind.String ? s.GetString() : throw new ArgumentException($"\"services\" in {path} must be an address in quotes"))
                : null;
            bool allow = doc.RootElement.TryGetProperty("allowPlainHttp", out JsonElement a) && a.ValueKind == JsonValueKind.True;
            return (services, allow);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"the settings file {path} cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"the settings file {path} cannot be read: {e.Message}", e);
        }
    }
}
