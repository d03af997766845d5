using System.Text.Json;
using Engine.Core;
using Engine.Injection;
using Engine.Storage;
using Tavoro.Script;

/// <summary>Keeps records on the device: JSON text in the preferences store under a key.</summary>
/// <remarks>
/// A stored record that cannot be read as its type (not JSON, wrong types, numbers out of range) is
/// never lost: before anything of this run writes over it, the store keeps a copy of its text beside
/// itself. A record that reads is returned as it was stored: a negative score or rank is the player's
/// record too, and is handled where it is used.
/// </remarks>
public sealed class LocalSave
{
    [Inject]
    private IPreferences _preferences = null!;

    [Inject]
    private ILog _log = null!;

    [Inject]
    private Json _json = null!;

    // Keys whose stored text this run has read, copied aside when damaged, or written itself.
    private readonly HashSet<string> _checkedKeys = new(StringComparer.Ordinal);
    private char[] _lineBuffer = new char[256];
    private readonly List<IGameStateCompanion> _companions = [];

    /// <summary>
    /// A record kept with the game state: staged into every save of <c>SavedScore</c>, in the same store
    /// commit, and kept per profile as the game state is (<see cref="Tavoro.Script.ProfileRecords"/>).
    /// </summary>
    public interface IGameStateCompanion
    {
        /// <summary>The preferences key the record is staged under.</summary>
        string Key { get; }

        /// <summary>Stages the record with <see cref="Stage"/> if it changed since it was last staged.</summary>
        void StageWith(LocalSave save);

        /// <summary>The text under <see cref="Key"/> is another profile's now: read it afresh.</summary>
        void ProfileSwitched();

        /// <summary>A save of the game state that staged the record is on the disk now.</summary>
        void Saved()
        {
        }
    }

    /// <summary>Has <paramref name="companion"/> written with every save of the game state from now on.</summary>
    public void KeepWithGameState(IGameStateCompanion companion) => _companions.Add(companion);

    /// <summary>The records kept with the game state.</summary>
    internal IReadOnlyList<IGameStateCompanion> Companions => _companions;

    /// <summary>
    /// The text under <paramref name="key"/> was replaced from outside this class (another profile's record
    /// moved in): its first read or write from now on checks it again, keeping a copy if it is damaged.
    /// </summary>
    internal void Replaced(string key) => _checkedKeys.Remove(key);

    public void SaveData<T>(T data, string key)
    {
        if (data is null || key is null)
        {
            return;
        }

        if (!_checkedKeys.Contains(key))
        {
            // The first write of a key this run: whatever it holds now must be readable, or kept.
            _ = Read<T>(key);
        }

        string json = _json.Serialize(data);
        LogSaved(json);
        _preferences.SetString(key, json);
        if (key == ProjectContextSO.Constant.SavedScore)
        {
            foreach (IGameStateCompanion companion in _companions)
            {
                companion.StageWith(this);
            }
        }

        _preferences.Save();
        if (key == ProjectContextSO.Constant.SavedScore)
        {
            foreach (IGameStateCompanion companion in _companions)
            {
                companion.Saved();
            }
        }
    }

    /// <summary>Sets <paramref name="data"/> under <paramref name="key"/> for the next save to write; writes nothing itself.</summary>
    public void Stage<T>(T data, string key)
    {
        if (!_checkedKeys.Contains(key))
        {
            _ = Read<T>(key);
        }

        _preferences.SetString(key, _json.Serialize(data));
    }

    /// <summary>The record under <paramref name="key"/>, or null when there is none, it is empty, or it cannot be read.</summary>
    public T? LoadData<T>(string key) where T : class => Read<T>(key);

    /// <summary>"[Save ] : " and the record, written from a kept buffer: the text the save stores is its only garbage.</summary>
    private void LogSaved(string json)
    {
        const string Prefix = "[Save ] : ";
        int length = Prefix.Length + json.Length;
        if (_lineBuffer.Length < length)
        {
            _lineBuffer = new char[length * 2];
        }

        Prefix.AsSpan().CopyTo(_lineBuffer);
        json.AsSpan().CopyTo(_lineBuffer.AsSpan(Prefix.Length));
        _log.Info(_lineBuffer.AsSpan(0, length));
    }

    private T? Read<T>(string key)
    {
        // The damaged text is kept once, when this run first reads it; later reads only warn.
        bool firstRead = _checkedKeys.Add(key);
        if (!_preferences.HasKey(key))
        {
            return default;
        }

        string text = _preferences.GetString(key);
        if (string.IsNullOrEmpty(text))
        {
            return default;
        }

        T? record;
        try
        {
            record = _json.Deserialize<T>(text);
        }
        catch (JsonException e)
        {
            // A damaged record must not stop the game: treat it as absent, and keep its text.
            _log.Warning($"the saved record under \"{key}\" is not valid and was ignored: {e.Message}{(firstRead ? KeepCopy(key, text) : string.Empty)}");
            return default;
        }

        if (record is null)
        {
            _log.Warning($"the saved record under \"{key}\" is empty (null) and was ignored{(firstRead ? KeepCopy(key, text) : string.Empty)}");
            return default;
        }

        return record;
    }

    /// <summary>Has the store keep the text under <paramref name="key"/>; says where, for the warning.</summary>
    private string KeepCopy(string key, string text)
    {
        try
        {
            return _preferences.KeepDamagedCopy(key) is { } path ? $"; its text was kept in {path}" : string.Empty;
        }
        catch (StorageException e)
        {
            _log.Error($"{e.Message}; the text under \"{key}\" was: {text}");
            return "; its text could not be kept (see the error)";
        }
    }
}
