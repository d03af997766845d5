using System.Diagnostics;

namespace EndToEnd.Tests.Harness;

/// <summary>Runs outside programs with argument lists (never a shell string) and finds them on PATH.</summary>
public static class Tool
{
    public static string? Find(string name)
    {
        // Directories are tried in PATH order and the first hit wins, so with "/usr/bin:/bin" a
        // copy in /usr/bin hides one in /bin.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Runs a program to its end; returns its status and standard output.</summary>
    public static (int Status, string Output, string Error) Run(string program, IEnumerable<string> args, string? display = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        // A game run to its end here is read from its standard error: a start that stops shows no box to wait on.
        start.Environment[GameProcess.NoMessageBoxVariable] = "1";
        using Process p = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }

        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>Like <see cref="Run"/>, failing on a non-zero status.</summary>
    public static string Check(string program, IEnumerable<string> args, string? display = null)
    {
        (int status, string output, string error) = Run(program, args, display);
        if (status != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({status}): {error.Trim()}");
        }

        return output;
    }
}
