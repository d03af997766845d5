namespace Engine.Storage;

/// <summary>The key-value preferences store: strings under string keys, saved to persistent storage on request.</summary>
public interface IPreferences
{
    /// <summary>
    /// Null while saves reach the disk; otherwise one plain sentence for the player saying why they do
    /// not (a full disk, a read-only folder). Saves made meanwhile are kept and written once they can be.
    /// </summary>
    string? SaveProblem { get; }

    /// <summary>
    /// True while the last saves are in memory only (the disk took none of them yet), so they are lost if
    /// the game stops; false while every save is on the disk, also while <see cref="SaveProblem"/> says the
    /// disk is filling.
    /// </summary>
    bool SavesHeld => SaveProblem is not null;

    bool HasKey(string key);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>Writes the store's contents to persistent storage at once; a disk problem never throws (see <see cref="SaveProblem"/>).</summary>
    void Save();

    /// <summary>
    /// Keeps a copy of the value under <paramref name="key"/> where the player can find it, for a value the
    /// game cannot read and is about to write over. Returns where the copy went, or null when there is no value.
    /// </summary>
    /// <exception cref="StorageException">The copy could not be written.</exception>
    string? KeepDamagedCopy(string key);
}
