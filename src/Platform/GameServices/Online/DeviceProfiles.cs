using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Storage;
using Services.Contracts;

namespace Platform.GameServices.Online;

/// <summary>
/// The profiles this machine keeps for game-services servers, in <see cref="FileName"/> in the data
/// folder: per server, each profile's device credential, id, name and unused reward receipts, and which
/// profile signs in by itself. The file holds secrets, so it is readable and writable by this user only
/// (0600), and it is replaced whole through a file of the same mode, so a crash leaves the old or the new
/// one. The in-memory copy belongs to the main thread; <see cref="Snapshot"/> hands the text to write to
/// the platform's worker.
/// </summary>
public sealed class DeviceProfiles
{
    public const string FileName = "online-profiles.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly JsonObject _servers;
    private readonly string _serverKey;
    private readonly List<DeviceProfile> _profiles;

    private DeviceProfiles(string path, string serverKey, JsonObject servers, List<DeviceProfile> profiles, string? remembered, string? last = null)
    {
        FilePath = path;
        _serverKey = serverKey;
        _servers = servers;
        _profiles = profiles;
        Remembered = remembered;
        LastSignedIn = last ?? remembered;
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was kept when it was read, or null: the sign-in card tells the player.</summary>
    public string? SetAsidePath { get; private init; }

    /// <summary>This server's profiles, in the order they were added.</summary>
    public IReadOnlyList<DeviceProfile> Profiles => _profiles;

    /// <summary>The player id that signs in by itself at start, or null.</summary>
    public string? Remembered { get; set; }

    /// <summary>The player id signed in last on this machine for this server (kept after a sign-out), or null.</summary>
    public string? LastSignedIn { get; set; }

    /// <summary>
    /// Reads the file for <paramref name="server"/>. A missing file is an empty list; one that cannot be
    /// read as profiles is moved aside (its credentials are never deleted) and the list starts empty; a
    /// file readable by others is made private again. Failures to read the folder throw <see cref="IOException"/>.
    /// </summary>
    public static DeviceProfiles Load(string dataFolder, Uri server, ILog log, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(dataFolder, FileName);
        string key = server.AbsoluteUri;
        if (!File.Exists(path))
        {
            return new DeviceProfiles(path, key, new JsonObject(), [], null);
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
            log.Warning($"game services: {path} was readable by other users; it is private again");
        }

        string text = File.ReadAllText(path);
        try
        {
            JsonObject root = JsonNode.Parse(text)?.AsObject() ?? throw new JsonException("the file is empty");
            JsonObject servers = root["servers"]?.AsObject() ?? new JsonObject();
            root.Remove("servers");
            var profiles = new List<DeviceProfile>();
            string? remembered = null;
            string? last = null;
            if (servers[key] is JsonObject mine)
            {
                remembered = mine["remembered"]?.GetValue<string>();
                last = mine["last"]?.GetValue<string>();
                foreach (JsonNode? node in mine["profiles"]?.AsArray() ?? [])
                {
                    DeviceProfile? p = node?.Deserialize(DeviceProfilesJson.Default.DeviceProfile);
                    if (p is not null && DeviceCredentials.IsWellFormed(p.Credential))
                    {
                        profiles.Add(p with { Name = p.Name ?? string.Empty, Receipts = p.Receipts ?? [] });
                    }
                }
            }

            return new DeviceProfiles(path, key, servers, profiles, remembered, last);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            string aside = DamagedFiles.MoveAside(path, time);
            log.Error($"game services: {path} could not be read ({e.Message}); it was kept as {aside} and the profile list starts empty");
            return new DeviceProfiles(path, key, new JsonObject(), [], null) { SetAsidePath = aside };
        }
    }

    public DeviceProfile? Find(string playerId)
    {
        // A loop, not a predicate: every score report asks, and it makes no closure.
        foreach (DeviceProfile profile in _profiles)
        {
            if (profile.PlayerId == playerId)
            {
                return profile;
            }
        }

        return null;
    }

    public DeviceProfile? FindByCredential(string credential) => _profiles.Find(p => p.Credential == credential);

    /// <summary>Adds a profile, or replaces the one with the same credential.</summary>
    public void Put(DeviceProfile profile)
    {
        int at = _profiles.FindIndex(p => p.Credential == profile.Credential);
        if (at >= 0)
        {
            _profiles[at] = profile;
        }
        else
        {
            _profiles.Add(profile);
        }
    }

    public void Remove(string credential)
    {
        _profiles.RemoveAll(p => p.Credential == credential);
    }

    /// <summary>The whole file's text as it stands now, for <see cref="Write"/>.</summary>
    public string Snapshot()
    {
        var servers = (JsonObject)_servers.DeepClone();
        var mine = new JsonObject
        {
            ["remembered"] = Remembered,
            ["last"] = LastSignedIn,
            ["profiles"] = JsonSerializer.SerializeToNode(_profiles, DeviceProfilesJson.Default.ListDeviceProfile),
        };
        servers[_serverKey] = mine;
        var root = new JsonObject { ["version"] = 1, ["servers"] = servers };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Replaces the file with <paramref name="text"/>, durably, readable by this user only (any thread).</summary>
    public static void Write(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        string temp = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows())
            {
                // A file left by an earlier try keeps its mode on create: make sure of it.
                File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            }

            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The folder beside the profiles file where forgotten profiles are kept.</summary>
    public const string ForgottenFolder = "forgotten-profiles";

    /// <summary>
    /// Keeps <paramref name="profile"/> of this server in a new file of the data folder's
    /// <see cref="ForgottenFolder"/> (never overwritten; readable by this user only, as it holds the
    /// credential), before it is forgotten; returns that file's path. Any thread; throws <see cref="IOException"/>.
    /// </summary>
    public static string KeepForgotten(string profilesPath, string server, DeviceProfile profile, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(profile);
        string folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(profilesPath))!, ForgottenFolder);
        Directory.CreateDirectory(folder);
        string stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string id = profile.PlayerId ?? "new";
        var root = new JsonObject
        {
            ["server"] = server,
            ["forgotten"] = now.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["profile"] = JsonSerializer.SerializeToNode(profile, DeviceProfilesJson.Default.DeviceProfile),
        };
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        for (int n = 1; ; n++)
        {
            string copy = Path.Combine(folder, n == 1 ? $"{id}-{stamp}.json" : $"{id}-{stamp}-{n}.json");
            try
            {
                using var stream = new FileStream(copy, options);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return copy;
            }
            catch (IOException) when (File.Exists(copy) && n < 100)
            {
                // A profile forgotten twice in the same second: the next name.
            }
        }
    }
}
