using Engine.Core;

namespace Engine.Device;

/// <summary>A file dialog for tests: answers every request with <see cref="NextPath"/> (null: cancelled), on the main thread.</summary>
public sealed class ScriptedFileDialog : IFileDialog
{
    private readonly IMainThread _mainThread;

    public ScriptedFileDialog(IMainThread mainThread) => _mainThread = mainThread;

    /// <summary>What the next requests are answered with; null answers as if the player cancelled.</summary>
    public string? NextPath { get; set; }

    /// <summary>Why no path was given, when <see cref="NextPath"/> is null: empty for a cancel, else as a dialog that could not be shown says.</summary>
    public string NextReason { get; set; } = string.Empty;

    /// <summary>How many times a file was asked for.</summary>
    public int Asked { get; private set; }

    public void PickFileToOpen(IReadOnlyList<(string Name, string Extensions)> filters, Action<string?, string> picked)
    {
        Asked++;
        (string? path, string reason) = (NextPath, NextPath is null ? NextReason : string.Empty);
        _mainThread.Post(() => picked(path, reason));
    }
}
