using System.Collections;
using Engine.Core;

/// <summary>A scene component that invokes an action after a delay; its tasks end with it.</summary>
public sealed class Corutines : Component
{
    private static Action? _doNothing;

    public void WaitMethod(float time, Action? action) => StartCoroutine(Wait(time, action));

    private IEnumerator Wait(float t, Action? action)
    {
        yield return new WaitForSeconds(t);
        action ??= _doNothing ??= static () => { };
        action();
    }
}
