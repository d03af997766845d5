/*
 * An absent callback or event turns the call into a no-op, so callers can pass optional handlers
 * without testing them for null first.
 */
using Engine.Core;

namespace Tavoro.Script.utility;

/// <summary>Invokes optional callbacks and scene events only when they are there.</summary>
public static class GameExtintion
{
    public static void SafeAction(Action? action)
    {
        if (action is not null)
        {
            action();
        }
    }

    public static void SafeAction<T>(Action<T>? action, T param)
    {
        // A null param also suppresses the call, while value types such as 0 or false still go
        // through.
        if (action is not null && param is not null)
        {
            action(param);
        }
    }

    public static void SafeSceneAction(SceneEvent? action)
    {
        if (action is not null)
        {
            action.Invoke();
        }
    }

    public static void SafeSceneAction<T>(SceneEvent<T>? action, T param)
    {
        if (action is not null && param is not null)
        {
            action.Invoke(param);
        }
    }
}
