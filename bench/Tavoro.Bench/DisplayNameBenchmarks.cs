using BenchmarkDotNet.Attributes;
using Services.Contracts;

namespace Tavoro.Bench;

/// <summary>
/// The display-name rule's cost per check, as the server and the local platform run it on a new name:
/// the name checked and normalised, then its comparison key (NFKC, case folding, the confusable skeleton).
/// </summary>
[MemoryDiagnoser]
public class DisplayNameBenchmarks
{
    [Params("Anna", "Jonas K. the 3rd", "\u0410nna \uFF21\uFF4E\uFF4E\uFF41 \U0001D400", "Zo\u00EB-\u0141ucja_42!\U0001F600")]
    public string Name { get; set; } = string.Empty;

    [Benchmark]
    public string? Normalize() => DisplayNames.Normalize(Name, out _);

    [Benchmark]
    public string Key() => DisplayNames.ComparisonKey(DisplayNames.Normalize(Name, out _)!);
}
