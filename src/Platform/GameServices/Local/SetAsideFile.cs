namespace Platform.GameServices.Local;

/// <summary>A damaged data file that was moved aside, kept as it was: where it went and what was wrong with it.</summary>
public sealed record SetAsideFile(string Path, string Reason);
