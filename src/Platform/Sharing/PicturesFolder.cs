using System.Globalization;

namespace Platform.Sharing;

/// <summary>Where shared screenshots are kept: "XP TAVORO" in the player's pictures folder.</summary>
public static class PicturesFolder
{
    public const string AppFolder = "XP TAVORO";

    /// <summary>
    /// <c>$XDG_PICTURES_DIR/XP TAVORO</c> when that is an absolute path, else <c>~/Pictures/XP TAVORO</c>;
    /// on Windows and macOS the system's pictures folder.
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS: the system's own pictures folder.
            string mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(mine))
            {
                return Path.Combine(mine, AppFolder);
            }
        }

        string? pictures = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pictures) || !Path.IsPathRooted(pictures))
        {
            string? home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            pictures = Path.Combine(home, "Pictures");
        }

        return Path.Combine(pictures, AppFolder);
    }

    /// <summary>A file name made from the local time of the share, for example <c>xp-tavoro-20261222-213405.png</c>.</summary>
    public static string FileName(DateTime localTime, int attempt = 0)
    {
        string stamp = localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return attempt == 0 ? $"xp-tavoro-{stamp}.png" : $"xp-tavoro-{stamp}-{attempt + 1}.png";
    }

    /// <summary>
    /// Writes <paramref name="png"/> into <paramref name="folder"/> (made if missing) under a new name made
    /// from <paramref name="localTime"/>; an existing file is never replaced. Returns the file's path.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be made or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static string Save(string folder, DateTime localTime, byte[] png)
    {
        Directory.CreateDirectory(folder);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string path = Path.Combine(folder, FileName(localTime, attempt));
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                continue;
            }

            try
            {
                using (stream)
                {
                    stream.Write(png);
                    stream.Flush(flushToDisk: true);
                }

                return path;
            }
            catch
            {
                TryDelete(path);
                throw;
            }
        }

        throw new IOException($"no free file name for the screenshot in {folder}");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
