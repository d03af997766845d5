namespace Engine.Storage;

/// <summary>A preferences store that lives in memory only, for tests.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetString(string key, string value) => _values[key] = value;

    public void Save() => SaveCount++;
}
