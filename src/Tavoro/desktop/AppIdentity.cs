using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Tavoro;

/// <summary>
/// Who the program is to the desktop, from the game's configuration (assets/app.json): the application
/// id (the window's class, the launcher's file name, the icon's name), its reverse-domain form and the title the
/// player sees. The version in it is the build's (the project reads it).
/// </summary>
public sealed class AppIdentity
{
    public const string FileName = "app.json";

    [JsonPropertyName("Id")]
    public string Id { get; init; } = string.Empty;

    /// <summary>The id in reverse-domain form, for the systems that want one (Windows' AppUserModelID, the macOS bundle, AppStream).</summary>
    [JsonPropertyName("ReverseDomainId")]
    public string ReverseDomainId { get; init; } = string.Empty;

    [JsonPropertyName("Title")]
    public string Title { get; init; } = string.Empty;

    [JsonPropertyName("Comment")]
    public string Comment { get; init; } = string.Empty;

    /// <summary>The icon's PNG of the given size in the assets (the sizes of the hicolor theme are shipped).</summary>
    public string IconPath(string assetsRoot, int size) => Path.Combine(assetsRoot, "icon", $"{Id}-{size}.png");

    /// <summary>Reads the file; a missing or unreadable one, or one without an id or a title, is a <see cref="MissingResourceException"/>.</summary>
    public static AppIdentity Load(string assetsRoot)
    {
        string path = Path.Combine(assetsRoot, FileName);
        try
        {
            AppIdentity? identity = JsonSerializer.Deserialize(File.ReadAllText(path), AppIdentityJson.Default.AppIdentity);
            if (identity is null || identity.Id.Length == 0 || identity.Title.Length == 0)
            {
                throw new MissingResourceException($"the application settings {path} name no Id or Title");
            }

            return identity;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new MissingResourceException($"the application settings {path} cannot be read: {e.Message}");
        }
    }
}
