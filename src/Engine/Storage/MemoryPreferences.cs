namespace Engine.Storage;

/// <summary>A preferences store that lives in memory only, for tests.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, string>> _damagedCopies = [];

    public int SaveCount { get; private set; }

    /// <summary>Settable, so that a test can play a disk that stops taking saves.</summary>
    public string? SaveProblem { get; set; }

    /// <summary>Settable with <see cref="SaveProblem"/>; true by default while a problem is set.</summary>
    public bool? Held { get; set; }

    public bool SavesHeld => Held ?? SaveProblem is not null;

    /// <summary>The copies kept by <see cref="KeepDamagedCopy"/>: the key and the value it held.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> DamagedCopies => _damagedCopies;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetString(string key, string value) => _values[key] = value;

    public void Save() => SaveCount++;

    public string? KeepDamagedCopy(string key)
    {
        if (!_values.TryGetValue(key, out string? value))
        {
            return null;
        }

        _damagedCopies.Add(new KeyValuePair<string, string>(key, value));
        return $"memory:{key}.damaged-{_damagedCopies.Count}";
    }
}
