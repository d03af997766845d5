using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavoro.Script.Transfer;

/// <summary>
/// Writes and reads <see cref="ProfileFile"/>s. Reading checks the whole file before anything is taken
/// from it: its size, that it is JSON of this format, its version, the checksum of its body and every
/// value in it; anything wrong is a <see cref="ProfileFileException"/> that says what, in the player's words.
/// </summary>
public static class ProfileFileCodec
{
    /// <summary>The largest file taken (a profile of many machines and years is far smaller).</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    private static readonly ProfileFileJson Compact = new(new JsonSerializerOptions { IncludeFields = true });

    public static string Write(ProfileBody body)
    {
        var file = new ProfileFile { Format = ProfileFile.FormatName, Version = ProfileFile.CurrentVersion, Body = body, Sha256 = Checksum(body) };
        return JsonSerializer.Serialize(file, ProfileFileJson.Default.ProfileFile) + "\n";
    }

    /// <summary>Reads the file at <paramref name="path"/>, checked whole.</summary>
    public static ProfileBody ReadFile(string path)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path))
            {
                throw new ProfileFileException($"{path} is a folder, not a profile file");
            }

            if (!info.Exists)
            {
                throw new ProfileFileException($"There is no file {path}");
            }

            if (info.Length > MaxBytes)
            {
                throw new ProfileFileException($"{name} is not an XP TAVORO profile (it is far too large for one)");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProfileFileException($"{path} could not be read: {e.Message}");
        }

        return Read(bytes, name);
    }

    /// <summary>Reads a file's bytes, checked whole; <paramref name="name"/> names it in messages.</summary>
    public static ProfileBody Read(ReadOnlySpan<byte> bytes, string name)
    {
        ProfileFile? file;
        try
        {
            file = JsonSerializer.Deserialize(bytes, ProfileFileJson.Default.ProfileFile);
        }
        catch (JsonException)
        {
            throw new ProfileFileException($"{name} is not an XP TAVORO profile (it is not a profile file, or it is damaged)");
        }

        if (file is null || file.Format != ProfileFile.FormatName)
        {
            throw new ProfileFileException($"{name} is not an XP TAVORO profile");
        }

        if (file.Version > ProfileFile.CurrentVersion)
        {
            throw new ProfileFileException($"{name} was exported by a newer version of XP TAVORO (profile version {file.Version.ToString(CultureInfo.InvariantCulture)}); update the game to import it");
        }

        if (file.Version < 1 || file.Body is null || !string.Equals(Checksum(file.Body), file.Sha256, StringComparison.Ordinal))
        {
            throw new ProfileFileException($"{name} is damaged or was edited: its checksum does not match, so nothing was imported");
        }

        Check(file.Body, name);
        return file.Body;
    }

    /// <summary>The SHA-256 of the body's compact JSON, in lower-case hexadecimal.</summary>
    public static string Checksum(ProfileBody body)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(body, Compact.ProfileBody);
        return Convert.ToHexStringLower(SHA256.HashData(json));
    }

    /// <summary>Values no export of this game holds: a file that passes its checksum with them was made to.</summary>
    private static void Check(ProfileBody body, string name)
    {
        string? fault = Fault(body);
        if (fault is not null)
        {
            throw new ProfileFileException($"{name} holds values no XP TAVORO export has ({fault}), so nothing was imported");
        }
    }

    private static string? Fault(ProfileBody body)
    {
        if (body.Record is null || body.Statistics?.Machines is null || body.Achievements is null || body.Settings is null)
        {
            return "a part is missing";
        }

        if (body.Record.Score < 0)
        {
            return "a negative score";
        }

        int lastDay = (int)(DateTime.MaxValue.Ticks / TimeSpan.TicksPerDay);
        foreach (Statistics.MachineTally? t in body.Statistics.Machines)
        {
            if (t is null || string.IsNullOrEmpty(t.Machine) || t.Machine.Length > 64 || t.Days is null)
            {
                return "a machine without an id";
            }

            if (t.Taps < 0 || t.BubblesBurst < 0 || t.Rewards < 0 || t.RewardXp < 0 || t.BestSecond < 0 || t.BestTenSeconds < 0
                || !double.IsFinite(t.Seconds) || t.Seconds < 0 || t.FirstPlayed < 0 || t.FirstPlayed > lastDay)
            {
                return "a negative or impossible figure";
            }

            if (t.Days.Any(d => d < 0 || d >= lastDay))
            {
                return "an impossible day";
            }
        }

        foreach (ExportedAchievement? a in body.Achievements)
        {
            if (a is null || string.IsNullOrEmpty(a.Id) || !TryParseTime(a.UnlockedAt, out _))
            {
                return "an achievement without its unlock time";
            }
        }

        if (body.Settings.Volume is < GameSettings.MinVolume or > GameSettings.MaxVolume)
        {
            return "a volume out of range";
        }

        return null;
    }

    public static bool TryParseTime(string? text, out DateTime utc)
    {
        bool ok = DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset at);
        utc = ok ? at.UtcDateTime : default;
        return ok;
    }
}

/// <summary>A profile file that cannot be imported; the message says why, for the player.</summary>
public sealed class ProfileFileException : Exception
{
    public ProfileFileException(string message)
        : base(message)
    {
    }

    public ProfileFileException()
    {
    }

    public ProfileFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>The export file's JSON, described at build time: fields, names as declared, indented to be read.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(ProfileFile))]
[JsonSerializable(typeof(ProfileBody))]
[JsonSerializable(typeof(ExportedSettings))]
public sealed partial class ProfileFileJson : JsonSerializerContext
{
}
