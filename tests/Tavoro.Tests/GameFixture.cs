using Engine.Core;
using Engine.Hosting;
using Tavoro.Scenes;

namespace Tavoro.Tests;

/// <summary>A headless run of the game with its own project scope.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(string firstScene = PlayScene.Name, Action<ProjectContextSO>? prepare = null)
    {
        Host = new HeadlessHost();
        GameSetup.Register(Host.Runtime);
        Project = new ProjectContextSO();
        prepare?.Invoke(Project);
        Host.Boot(Project, firstScene);
    }

    public HeadlessHost Host { get; }

    public ProjectContextSO Project { get; }

    public ProjectContextSO.GlobalHolder Holder => Project.Holder;

    public Runtime Runtime => Host.Runtime;

    public T Resolve<T>() => Runtime.ProjectContainer!.Resolve<T>();

    public GameObject Find(string name) => Host.Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public IEnumerable<string> Log => Host.LogCapture.Messages;

    public void Dispose() => Host.Dispose();
}
