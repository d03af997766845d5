using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Tavoro.Script;

namespace Tavoro;

/// <summary>
/// The player's settings in settings.json in the data folder, beside the keys that choose the game
/// services ("services", "allowPlainHttp"), which are kept as they are. A value that cannot be read is
/// said in the log and its default serves; the file is written again only when the player changes a
/// setting, through a temporary file and a rename, so a crash never leaves half a file.
/// </summary>
public static class SettingsFile
{
    public const string Volume = "volume";
    public const string ReducedMotion = "reducedMotion";
    public const string NoFlashing = "noFlashing";
    public const string HighContrast = "highContrast";
    public const string UiScale = "uiScale";
    public const string FullScreen = "fullScreen";
    public const string Window = "window";

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions Writing = new() { WriteIndented = true };

    /// <summary>The settings of the data folder (defaults where the file or a key is missing), kept there on every change.</summary>
    public static GameSettings Load(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, ServicesChoice.SettingsFileName);
        var settings = new GameSettings(s => Write(path, s, log));
        JsonObject? root = Read(path, log);
        if (root is null)
        {
            return settings;
        }

        settings.Volume = Number(root, Volume, path, log, GameSettings.MinVolume, GameSettings.MaxVolume) ?? settings.Volume;
        settings.ReducedMotion = Flag(root, ReducedMotion, path, log);
        settings.NoFlashing = Flag(root, NoFlashing, path, log);
        settings.HighContrast = Flag(root, HighContrast, path, log);
        int? uiScale = Number(root, UiScale, path, log, GameSettings.MinUiScale, GameSettings.MaxUiScale);
        if (uiScale is { } percent && (percent - GameSettings.MinUiScale) % GameSettings.UiScaleStep != 0)
        {
            log.Warning($"settings: \"{UiScale}\" in {path} must be one of 100, 125, 150, 175 and 200; {percent} is taken as {percent - ((percent - GameSettings.MinUiScale) % GameSettings.UiScaleStep)}");
        }

        settings.UiScale = uiScale ?? settings.UiScale;
        settings.FullScreen = Flag(root, FullScreen, path, log);
        if (root[Window] is JsonObject w)
        {
            int? x = Number(w, "x", path, log, int.MinValue / 2, int.MaxValue / 2);
            int? y = Number(w, "y", path, log, int.MinValue / 2, int.MaxValue / 2);
            int? width = Number(w, "width", path, log, Engine.Desktop.DesktopHost.MinimumWidth, LaunchOptions.MaximumSide);
            int? height = Number(w, "height", path, log, Engine.Desktop.DesktopHost.MinimumHeight, LaunchOptions.MaximumSide);
            settings.Window = x is { } && y is { } && width is { } && height is { } ? (x.Value, y.Value, width.Value, height.Value) : null;
        }
        else if (root[Window] is not null)
        {
            log.Warning($"settings: \"{Window}\" in {path} must be an object like {{ \"x\": 40, \"y\": 40, \"width\": 540, \"height\": 960 }}; the window opens in its default place");
        }

        return settings;
    }

    private static JsonObject? Read(string path, ILog log)
    {
        try
        {
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path), documentOptions: Reading) as JsonObject : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The services choice has already refused a file it cannot read; this is a file that changed since.
            log.Warning($"settings: {path} cannot be read ({e.Message}); the default settings serve and the file is left as it is");
            return null;
        }
    }

    private static void Write(string path, GameSettings s, ILog log)
    {
        try
        {
            // Read again: the keys that are not the player's settings stay as they are in the file now.
            JsonObject root;
            try
            {
                root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path), documentOptions: Reading) as JsonObject ?? new JsonObject() : new JsonObject();
            }
            catch (JsonException)
            {
                string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                File.Copy(path, aside, overwrite: true);
                log.Warning($"settings: {path} could not be read; it is kept as {aside} and written anew");
                root = new JsonObject();
            }

            root[Volume] = s.Volume;
            root[ReducedMotion] = s.ReducedMotion;
            root[NoFlashing] = s.NoFlashing;
            root[HighContrast] = s.HighContrast;
            root[UiScale] = s.UiScale;
            root[FullScreen] = s.FullScreen;
            if (s.Window is { } w)
            {
                root[Window] = new JsonObject { ["x"] = w.X, ["y"] = w.Y, ["width"] = w.Width, ["height"] = w.Height };
            }

            string temporary = path + ".new";
            File.WriteAllText(temporary, root.ToJsonString(Writing) + "\n");
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: {path} cannot be written ({e.Message}); the change holds until the game quits");
        }
    }

    private static bool Flag(JsonObject root, string key, string path, ILog log)
    {
        JsonNode? node = root[key];
        if (node is null)
        {
            return false;
        }

        if (node.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            return node.GetValue<bool>();
        }

        log.Warning($"settings: \"{key}\" in {path} must be true or false; it is taken as false");
        return false;
    }

    private static int? Number(JsonObject root, string key, string path, ILog log, int min, int max)
    {
        JsonNode? node = root[key];
        if (node is null)
        {
            return null;
        }

        if (node.GetValueKind() == JsonValueKind.Number && node is JsonValue v && v.TryGetValue(out int n) && n >= min && n <= max)
        {
            return n;
        }

        log.Warning($"settings: \"{key}\" in {path} must be a whole number from {min} to {max}; its default serves");
        return null;
    }
}
