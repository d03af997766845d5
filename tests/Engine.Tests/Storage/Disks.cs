using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>
/// Disks that misbehave, for the store's tests: a small filesystem of its own that can be filled, and
/// files or folders made read-only. Mounting needs root; where the tests cannot mount they skip and say why,
/// except under CI (<c>CI=true</c>), which runs them as root: there a test that cannot mount fails.
/// </summary>
public static class Disks
{
    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> at <paramref name="folder"/>; skips the test when it cannot.</summary>
    public static IDisposable SmallDisk(string folder, long bytes)
    {
        SkipUnless(IsRoot, "a small disk to fill needs a tmpfs mount, and only root may mount");
        Directory.CreateDirectory(folder);
        string? error = Mount("-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
        SkipUnless(error is null, $"a tmpfs could not be mounted here: {error}");
        return new Unmount(folder);
    }

    /// <summary>
    /// Makes <paramref name="path"/> (a file or a folder) read-only for this process: a read-only bind
    /// mount as root (who ignores file modes), the file mode otherwise.
    /// </summary>
    public static IDisposable ReadOnly(string path)
    {
        if (!IsRoot && !OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
            return new Restore(() =>
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(path, mode);
                }
            });
        }

        string? error = Mount("--bind", path, path);
        SkipUnless(error is null, $"a read-only bind mount could not be made here: {error}");
        error = Mount("-o", "remount,ro,bind", path, path);
        if (error is not null)
        {
            Mount("-l", path); // umount below
            SkipUnless(false, $"a read-only bind mount could not be made here: {error}");
        }

        return new Unmount(path);
    }

    /// <summary>Fills the disk that holds <paramref name="folder"/> with one file, until no byte more fits.</summary>
    public static string Fill(string folder)
    {
        string filler = Path.Combine(folder, "filler");
        byte[] block = new byte[64 * 1024];
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        for (int size = block.Length; size > 0;)
        {
            try
            {
                file.Write(block, 0, size);
            }
            catch (IOException)
            {
                size /= 2;
            }
        }

        return filler;
    }

    private static void SkipUnless(bool canRun, string reason)
    {
        if (!canRun && string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"CI must run the store's disk tests, but {reason}");
        }

        Skip.IfNot(canRun, reason);
    }

    private static string? Mount(params string[] args)
    {
        bool unmount = args is ["-l", _];
        var start = new ProcessStartInfo(unmount ? "umount" : "mount") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using Process process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    private sealed class Unmount(string path) : IDisposable
    {
        public void Dispose() => Mount("-l", path);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
