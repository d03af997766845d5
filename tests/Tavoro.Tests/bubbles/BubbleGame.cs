/*
 * Wraps GameFixture for the bubble tests: it opens the play screen in a given mode with a fixed
 * random seed, so a batch's draws repeat from run to run. Tests tap through it and read the live
 * bubbles, the score and the logged errors. Its properties look things up anew on each read, so
 * they follow a scene change, and disposing it disposes the fixture.
 */
using System.Reflection;
using Engine.Core;
using Engine.Hosting;
using Tavoro.Scenes;
using Tavoro.Script.SuperMode;
using static ProjectContextSO;

namespace Tavoro.Tests.Bubbles;

/// <summary>A headless run that opens the play screen in a chosen mode with a seeded shared random.</summary>
public sealed class BubbleGame : IDisposable
{
    /// <summary>
    /// The manager is reached by its private field's name, so renaming BubbleManager in
    /// PlayMenuManager still compiles but makes Manager fail on null.
    /// </summary>
    private static readonly FieldInfo ManagerField = typeof(PlayMenuManager).GetField("BubbleManager", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The caller's prepare runs after seeding, so any random number it draws shifts the values
    /// that follow.
    /// </summary>
    public BubbleGame(Mode mode = Mode.bubble, int seed = 7, Action<HeadlessHost>? prepare = null, Engine.Storage.IPreferences? preferences = null, CanvasSize? canvas = null)
    {
        Fixture = new GameFixture(
            PlayScene.Name,
            prepare: project => project.Holder.Mode = mode,
            prepareHost: host =>
            {
                host.Runtime.Random.Seed(seed);
                prepare?.Invoke(host);
            },
            preferences: preferences,
            canvas: canvas);
    }

    public GameFixture Fixture { get; }

    public HeadlessHost Host => Fixture.Host;

    public ProjectContextSO Project => Fixture.Project;

    public GlobalHolder Holder => Project.Holder;

    public Runtime Runtime => Host.Runtime;

    public T Resolve<T>() => Runtime.ProjectContainer!.Resolve<T>();

    public GameObject Find(string name) => Host.Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    /// <summary>The bubble manager of the play screen now shown.</summary>
    public BubbleManager Manager => (BubbleManager)ManagerField.GetValue(Host.Scene.Roots.Select(r => r.GetComponent<PlayMenuManager>()).First(m => m is not null))!;

    public GameObject Container => Find("Bubbles");

    public EmotionGenerator Generator => Find(nameof(EmotionGenerator)).GetComponent<EmotionGenerator>()!;

    /// <summary>
    /// A new list on each read, oldest bubble first; a list kept by a test does not change when
    /// bubbles leave play.
    /// </summary>
    public List<Bubble> LiveBubbles => Manager.Bubbles.Cast<Bubble>().ToList();

    /// <summary>
    /// The last entry is the newest bubble, the one the next tap goes to; reading this with no live
    /// bubble throws.
    /// </summary>
    public Bubble Target => (Bubble)Manager.Bubbles[^1];

    public void Tap() => Host.Tap(Find("Clicks"));

    /// <summary>Error lines written since the capture was last cleared (the bubbles' speeds, the flights' distances).</summary>
    public List<string> ErrorLines => Host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public void Dispose() => Fixture.Dispose();
}
