namespace Engine.Core;

/// <summary>
/// Scenes by name. A scene is built by code (<see cref="Register"/>) that lays out its objects and
/// components. Loading takes effect at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public string? PendingScene { get; private set; }

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a switch to scene <paramref name="name"/> at the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new MissingResourceException($"no scene named \"{name}\"");
        }

        PendingScene = name;
    }

    internal string? TakePending()
    {
        string? p = PendingScene;
        PendingScene = null;
        return p;
    }

    /// <summary>Builds the scene named <paramref name="name"/> for <paramref name="runtime"/>: its builder sees the runtime's canvas and text scale.</summary>
    internal Scene Build(string name, Runtime runtime)
    {
        var scene = new Scene(name) { Runtime = runtime };
        _builders[name](scene);
        return scene;
    }
}
