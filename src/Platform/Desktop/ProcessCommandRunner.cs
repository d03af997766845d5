/*
 * Finds programs on the search path and runs them as child processes, blocking the caller until
 * the process ends or the wait runs out. Run turns a failed start, a timeout and a normal exit
 * each into a CommandResult. No state is kept between calls; XdgUrlOpener calls Find first and
 * hands the path it returns to Run.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Desktop;

/// <summary>Runs commands as child processes, each argument passed as it is.</summary>
public sealed class ProcessCommandRunner : ICommandRunner
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    public string? Find(string program)
    {
        // A name with a slash is taken as a path and checked as it stands, without the search
        // path.
        if (program.Contains('/'))
        {
            return File.Exists(program) ? program : null;
        }

        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // Directories are tried in PATH order, so the first match wins.
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan? timeout = null, bool leaveRunning = false)
    {
        TimeSpan wait = timeout ?? DefaultTimeout;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            // A command that may outlive the wait keeps the game's own output, so closing pipes cannot stop it.
            RedirectStandardOutput = !leaveRunning,
            RedirectStandardError = !leaveRunning,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using Process process = Process.Start(start) ?? throw new Win32Exception($"{program} did not start");
            // Both pipes are drained while the process runs, because a child that fills an unread
            // pipe would block and never exit. With leaveRunning nothing is redirected, so there
            // is no reader to use.
            Task<string> output = leaveRunning ? Task.FromResult(string.Empty) : process.StandardOutput.ReadToEndAsync();
            Task<string> error = leaveRunning ? Task.FromResult(string.Empty) : process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(wait))
            {
                if (leaveRunning)
                {
                    // The exit code is not known yet and 0 only fills the field; StillRunning
                    // keeps Succeeded false.
                    return new CommandResult(true, 0, string.Empty, StillRunning: true);
                }

                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended meanwhile.
                }

                return new CommandResult(true, -1, $"{program} did not finish within {wait.TotalSeconds:0} seconds and was stopped", StillRunning: true);
            }

            process.WaitForExit();
            _ = output.Result;
            return new CommandResult(true, process.ExitCode, error.Result.Trim());
        }
        catch (Win32Exception e)
        {
            // A null from Process.Start ends here too, through the exception thrown above.
            return new CommandResult(false, -1, $"{program} could not be started: {e.Message}");
        }
    }
}
