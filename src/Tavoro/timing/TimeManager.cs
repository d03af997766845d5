using System.Collections;
using Engine.Core;
using Engine.Device;
using Engine.Injection;

namespace Tavoro.Script.utility;

/// <summary>
/// Starts timed tasks for its callers (they belong to this component, which outlives the scenes) and
/// converts the device's local clock to and from epoch time: whole local seconds since 1970.
/// </summary>
public sealed class TimeManager : Component
{
    public readonly DateTime DateTimeReference;

    [Inject]
    private ILocalClock _clock = null!;

    public TimeManager()
    {
        DateTimeReference = new DateTime(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);
    }

    public Coroutine WaitUntill(Func<bool> check, Action? action) => StartCoroutine(WaitUntil(check, action));

    public Coroutine WaitSeconds(float time, Action? action) => StartCoroutine(WaitSecond(time, action));

    /// <summary>Local wall-clock seconds since 1970, truncated; clamped at the 32-bit limits.</summary>
    public int GetEpochTime()
    {
        DateTime now = DateTime.SpecifyKind(_clock.LocalNow, DateTimeKind.Unspecified);
        double seconds = (now - DateTimeReference).TotalSeconds;
        double truncated = Math.Truncate(seconds);
        if (truncated >= int.MaxValue)
        {
            return int.MaxValue;
        }

        if (truncated <= int.MinValue)
        {
            return int.MinValue;
        }

        return (int)truncated;
    }

    /// <summary>The local wall-clock time an epoch time stands for.</summary>
    public DateTime FromEpochTime(int seconds) => DateTimeReference.AddMilliseconds((double)seconds * 1000.0);

    private IEnumerator WaitUntil(Func<bool> check, Action? action)
    {
        yield return new WaitUntil(check);
        action?.Invoke();
    }

    private IEnumerator WaitSecond(float time, Action? action)
    {
        yield return new WaitForSeconds(time);
        action?.Invoke();
    }
}
