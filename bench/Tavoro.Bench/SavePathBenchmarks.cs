/*
 * Times a whole save beside two of its parts, serialising alone and storing alone, on one SavePath
 * that setup opens and cleanup disposes along with its folder.
 */
using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Tavoro.Bench;

/// <summary>Mean time and allocation of the save path and of its parts, saving back to back.</summary>
[MemoryDiagnoser]
public class SavePathBenchmarks
{
    /// <summary>
    /// Feeds the two part benchmarks; WholeSave counts up a separate record inside SavePath.
    /// </summary>
    private readonly SaveRecord _record = new() { Score = 5_000_000_000, Rank = 7, Mode = SaveMode.Bubble };
    private SavePath _path = null!;

    [GlobalSetup]
    public void Setup() => _path = new SavePath();

    [GlobalCleanup]
    public void Cleanup() => _path.Dispose();

    [Benchmark(Baseline = true, Description = "serialise + log + SetString + Save")]
    public void WholeSave() => _path.Save();

    [Benchmark(Description = "Json.Serialize")]
    public string Serialize()
    {
        _record.Score++;
        return _path.Json.Serialize(_record);
    }

    [Benchmark(Description = "SetString + Save")]
    public void StoreOnly()
    {
        _record.Score++;
        // Only the score's digits are stored, so no JSON cost enters this figure.
        _path.Preferences.SetString(SavePath.Key, _record.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _path.Preferences.Save();
    }
}
