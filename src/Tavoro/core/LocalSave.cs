using System.Text.Json;
using Engine.Core;
using Engine.Injection;
using Engine.Storage;

/// <summary>Keeps records on the device: JSON text in the preferences store under a key.</summary>
public sealed class LocalSave
{
    [Inject]
    private IPreferences _preferences = null!;

    [Inject]
    private ILog _log = null!;

    public void SaveData<T>(T data, string key)
    {
        if (data is null || key is null)
        {
            return;
        }

        string json = Json.Serialize(data);
        _log.Info("[Save ] : " + json);
        _preferences.SetString(key, json);
        _preferences.Save();
    }

    /// <summary>The record under <paramref name="key"/>, or null when there is none, it is empty, or it cannot be read.</summary>
    public T? LoadData<T>(string key) where T : class
    {
        if (!_preferences.HasKey(key))
        {
            return null;
        }

        string text = _preferences.GetString(key);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return Json.Deserialize<T>(text);
        }
        catch (JsonException e)
        {
            // A corrupt record must not stop the game: treat it as absent and leave it in the store.
            _log.Warning($"the saved record under \"{key}\" is not valid and was ignored: {e.Message}");
            return null;
        }
    }
}
