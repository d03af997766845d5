using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Assets and object templates by name. A template is code that lays out a fresh object tree, as an
/// editor would; an asset is loaded once, the first time it is asked for.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, Func<GameObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Resources, object>> _assetLoaders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object> _assets = new(StringComparer.Ordinal);

    public Resources(string assetsRoot) => AssetsRoot = assetsRoot;

    /// <summary>The folder of the shipped assets (fonts, settings).</summary>
    public string AssetsRoot { get; }

    /// <summary>
    /// The assets folder beside the program's binaries; in a macOS app bundle, whose binaries are in
    /// <c>Contents/MacOS</c>, the bundle's <c>Contents/Resources/assets</c>.
    /// </summary>
    public static string DefaultAssetsRoot => AssetsRootFor(AppContext.BaseDirectory);

    /// <summary>Where the assets of binaries in <paramref name="baseDirectory"/> are (see <see cref="DefaultAssetsRoot"/>).</summary>
    public static string AssetsRootFor(string baseDirectory)
    {
        string beside = Path.Combine(baseDirectory, "assets");
        string folder = Path.TrimEndingDirectorySeparator(baseDirectory);
        if (!Directory.Exists(beside)
            && Path.GetFileName(folder) == "MacOS"
            && Path.GetDirectoryName(folder) is { } contents
            && Path.GetFileName(contents) == "Contents")
        {
            return Path.Combine(contents, "Resources", "assets");
        }

        return beside;
    }

    public void RegisterTemplate(string name, Func<GameObject> build) => _templates[name] = build;

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    public void RegisterAsset(string name, Func<Resources, object> load) => _assetLoaders[name] = load;

    /// <summary>A fresh copy of the template's object tree, not yet in any scene.</summary>
    public GameObject InstantiateTemplate(string name)
    {
        if (!_templates.TryGetValue(name, out Func<GameObject>? build))
        {
            throw new MissingResourceException($"no object template named \"{name}\" in the resources");
        }

        return build();
    }

    /// <summary>The asset of that name, loaded once.</summary>
    public T LoadAsset<T>(string name) where T : class
    {
        object asset = _assets.GetOrAdd(name, n =>
        {
            if (!_assetLoaders.TryGetValue(n, out Func<Resources, object>? load))
            {
                throw new MissingResourceException($"no asset named \"{n}\" in the resources");
            }

            return load(this);
        });
        return asset as T ?? throw new MissingResourceException($"the asset \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>The full path of a shipped file; fails with a clear message when it is missing.</summary>
    public string AssetPath(string relative)
    {
        string path = Path.Combine(AssetsRoot, relative);
        if (!File.Exists(path))
        {
            throw new MissingResourceException($"missing asset file {path}");
        }

        return path;
    }
}

/// <summary>A resource (template, asset or file) that is not there.</summary>
public sealed class MissingResourceException : Exception
{
    public MissingResourceException(string message)
        : base(message)
    {
    }
}
