namespace Engine.Storage;

/// <summary>The key-value preferences store: strings under string keys, saved to persistent storage on request.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>Writes the store's contents to persistent storage at once.</summary>
    void Save();
}
