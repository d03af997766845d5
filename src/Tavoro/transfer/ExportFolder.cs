namespace Tavoro.Script.Transfer;

/// <summary>The folder the menu's export writes into (the desktop: the player's documents).</summary>
public sealed record ExportFolder(string Path);
