namespace Platform.Desktop;

/// <summary>Runs a desktop command with its arguments as a list (never through a shell) and waits for it.</summary>
public interface ICommandRunner
{
    /// <summary>Finds <paramref name="program"/> on the search path; null when it is not installed.</summary>
    string? Find(string program);

    /// <summary>
    /// Runs the command and waits for its end, at most <paramref name="timeout"/> (20 seconds by default);
    /// blocks, so call it on a worker thread. A command still running then is stopped, unless
    /// <paramref name="leaveRunning"/> is true; either way the result says <see cref="CommandResult.StillRunning"/>.
    /// </summary>
    CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan? timeout = null, bool leaveRunning = false);
}
