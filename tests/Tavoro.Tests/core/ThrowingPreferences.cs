using Engine.Storage;

namespace Tavoro.Tests.Core;

/// <summary>A store in memory whose saves throw, as a store on a broken disk might.</summary>
public sealed class ThrowingPreferences : IPreferences
{
    private readonly MemoryPreferences _values = new();

    public int FailedSaves { get; private set; }

    public string? SaveProblem => "Your progress can't be saved: the disk is full";

    public bool HasKey(string key) => _values.HasKey(key);

    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetString(string key, string value) => _values.SetString(key, value);

    public void Save()
    {
        FailedSaves++;
        throw new StorageException("No space left on device");
    }

    public string? KeepDamagedCopy(string key) => _values.KeepDamagedCopy(key);
}
