namespace EndToEnd.Tests.Harness;

/// <summary>
/// A frame the game reported as shown (it logs one with its frame trace on): the scene, the objects open
/// above it (the platform's overlays), the input the window had handed to the game by then, in all, and
/// the button the focus ring was on ("Key Q": its name and caption; "none").
/// </summary>
public sealed record ShownFrame(long Number, string Scene, IReadOnlyList<string> Above, long Presses, long Characters, long Keys, string Focus = "none");
