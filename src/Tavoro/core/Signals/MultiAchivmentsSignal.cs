using Engine.Injection;

namespace Tavoro.Script.Signals.PlayServiesesSignals;

/// <summary>A score that may have jumped past several achievement thresholds at once.</summary>
public sealed class MultiAchivmentsSignal : Signal<long>
{
}
