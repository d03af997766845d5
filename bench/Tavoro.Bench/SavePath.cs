using Engine.Core;
using Engine.Storage;

namespace Tavoro.Bench;

/// <summary>
/// The game's save, as it does it: serialise the record, log one information line, store the text,
/// save. Runs on a real <see cref="SqlitePreferences"/> and a real log file in a temporary folder.
/// </summary>
public sealed class SavePath : IDisposable
{
    public const string Key = "SavedScore";

    private readonly SaveRecord _record = new() { Score = 5_000_000_000, Rank = 7, Mode = SaveMode.Bubble };
    private readonly FileLogSink _logFile;
    private char[] _line = new char[256];

    public SavePath()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavoro-bench-" + Guid.NewGuid().ToString("N"));
        _logFile = new FileLogSink(Path.Combine(Folder, "tavoro.log"));
        Log = new Log(_logFile);
        Preferences = new SqlitePreferences(Folder, Log);
    }

    public string Folder { get; }

    public Log Log { get; }

    /// <summary>The serialiser the save uses.</summary>
    public Json Json { get; } = new();

    public SqlitePreferences Preferences { get; }

    /// <summary>One save of a changed record (the score goes up by one each time, as a tap would).</summary>
    public void Save()
    {
        _record.Score++;
        string json = Json.Serialize(_record);
        LogSaved(json);
        Preferences.SetString(Key, json);
        Preferences.Save();
    }

    /// <summary>The save's log line, "[Save ] : " and the record, written from a kept buffer as the game's save does.</summary>
    public void LogSaved(string json)
    {
        const string Prefix = "[Save ] : ";
        int length = Prefix.Length + json.Length;
        if (_line.Length < length)
        {
            _line = new char[length * 2];
        }

        Prefix.AsSpan().CopyTo(_line);
        json.AsSpan().CopyTo(_line.AsSpan(Prefix.Length));
        Log.Info(_line.AsSpan(0, length));
    }

    public void Dispose()
    {
        Preferences.Dispose();
        _logFile.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
