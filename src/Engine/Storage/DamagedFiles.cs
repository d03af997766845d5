using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// Setting aside what cannot be read, never deleting it: a damaged file (or a copy of a damaged value)
/// is kept beside the original as <c>&lt;name&gt;.damaged-&lt;UTC time&gt;</c>, with "-2", "-3" … when
/// that name is taken (two in one second), so the player's data survives for someone to look at.
/// </summary>
/// <remarks>
/// Earlier versions kept an unusable preferences store as <c>prefs.db.corrupt-&lt;UTC time&gt;</c>;
/// such copies are left where they are, and nothing reads them.
/// </remarks>
public static class DamagedFiles
{
    /// <summary>What follows a name set aside, before the time.</summary>
    public const string Suffix = ".damaged-";

    /// <summary>
    /// The first free name "<paramref name="name"/>.damaged-&lt;UTC time&gt;<paramref name="extension"/>",
    /// counting on from "-2" while <paramref name="taken"/> says a name is in use.
    /// </summary>
    /// <param name="name">The name (a path, or a key) of what is set aside.</param>
    /// <param name="time">The clock for the time in the name.</param>
    /// <param name="taken">Whether a candidate name is in use (for files: <see cref="PathTaken"/>).</param>
    /// <param name="extension">Put after the time and the count (".txt" for a copy of a value).</param>
    public static string FreeName(string name, TimeProvider time, Func<string, bool> taken, string extension = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(taken);
        string stem = name + Suffix + time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string candidate = stem + extension;
        for (int n = 2; taken(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}{extension}");
        }

        return candidate;
    }

    /// <summary>A file or a folder is at <paramref name="path"/>.</summary>
    public static bool PathTaken(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// Renames the file (or folder) at <paramref name="path"/> aside, touching nothing inside it, together
    /// with its companion files (<paramref name="companions"/>: suffixes such as "-wal"), which keep their
    /// suffixes after the new name, so a kept database opens as it was. Returns the new path.
    /// </summary>
    /// <exception cref="IOException">The file could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static string MoveAside(string path, TimeProvider time, params ReadOnlySpan<string> companions)
    {
        string[] suffixes = companions.ToArray();
        string target = FreeName(path, time, name => PathTaken(name) || Array.Exists(suffixes, s => PathTaken(name + s)));
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target, overwrite: false);
        }

        foreach (string suffix in suffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix, overwrite: false);
            }
        }

        return target;
    }
}
