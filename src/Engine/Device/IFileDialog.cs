namespace Engine.Device;

/// <summary>The desktop's own dialog for choosing a file.</summary>
public interface IFileDialog
{
    /// <summary>
    /// Asks the player for one existing file, offering <paramref name="filters"/> (a name and the file
    /// extensions it takes, without dots, separated by ';'). Answers once, on the main thread: the path,
    /// or null with the reason (empty when the player cancelled).
    /// </summary>
    void PickFileToOpen(IReadOnlyList<(string Name, string Extensions)> filters, Action<string?, string> picked);
}

/// <summary>Where the host has no file dialog: every request answers that there is none.</summary>
public sealed class NoFileDialog : IFileDialog
{
    public const string Reason = "there is no file dialog here";

    private readonly Core.IMainThread? _mainThread;

    public NoFileDialog(Core.IMainThread? mainThread = null) => _mainThread = mainThread;

    public void PickFileToOpen(IReadOnlyList<(string Name, string Extensions)> filters, Action<string?, string> picked)
    {
        if (_mainThread is null)
        {
            picked(null, Reason);
        }
        else
        {
            _mainThread.Post(() => picked(null, Reason));
        }
    }
}
