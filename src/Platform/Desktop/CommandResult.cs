namespace Platform.Desktop;

/// <summary>What a finished command reported: whether it could start, its exit code and its error output.</summary>
public sealed record CommandResult(bool Started, int ExitCode, string ErrorOutput, bool StillRunning = false)
{
    public bool Succeeded => Started && !StillRunning && ExitCode == 0;

    public string Describe() => !Started
        ? ErrorOutput
        : ExitCode == 0 ? "ok" : $"exit code {ExitCode}{(ErrorOutput.Length > 0 ? ": " + ErrorOutput : string.Empty)}";
}
