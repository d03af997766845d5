namespace EndToEnd.Tests.Harness;

/// <summary>
/// A frame the game reported as shown (it logs one with its frame trace on): the scene, the objects open
/// above it (the platform's overlays), and the input the window had handed to the game by then, in all.
/// </summary>
public sealed record ShownFrame(long Number, string Scene, IReadOnlyList<string> Above, long Presses, long Characters, long Keys);
