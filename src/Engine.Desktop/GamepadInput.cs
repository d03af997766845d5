using Engine.Core;
using Engine.Input;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// Controllers through SDL's gamepad support, plugged in and out while the game runs. Each press is one
/// engine key event, as the keyboard's are: A (the bottom face button) presses the focused button, or the
/// screen's main one (the play screen's TAP), B (the right one) goes back as Escape does, Start presses
/// too, and the D-pad and the left stick move the focus ring. A stick pushed past half way moves it once
/// and moves it again only after it came back towards the middle. While a controller was used last, the
/// runtime's input says so, for hints that name its buttons.
/// </summary>
internal sealed unsafe class GamepadInput : IDisposable
{
    /// <summary>How far a stick must be pushed to move the ring (of 32767), and below which it is back.</summary>
    public const short PushedAt = 16000;
    public const short BackAt = 8000;

    private readonly Dictionary<SDL.SDL_JoystickID, IntPtr> _open = new();
    private readonly Dictionary<(SDL.SDL_JoystickID, SDL.SDL_GamepadAxis), bool> _pushed = new();

    /// <summary>The meaning of a controller button to a screen, or null for one the game does not use.</summary>
    public static NavigationKey? NavigationOf(SDL.SDL_GamepadButton button) => button switch
    {
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => NavigationKey.Press,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => NavigationKey.Press,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => NavigationKey.Back,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => NavigationKey.Back,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => NavigationKey.Up,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => NavigationKey.Down,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => NavigationKey.Left,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => NavigationKey.Right,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => NavigationKey.Previous,
        SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => NavigationKey.Next,
        _ => null,
    };

    /// <summary>The ring's move for a stick's new position, when it has just been pushed past half way (null otherwise).</summary>
    public static NavigationKey? StickMove(SDL.SDL_GamepadAxis axis, short value, ref bool pushed)
    {
        if (Math.Abs((int)value) < BackAt)
        {
            pushed = false;
            return null;
        }

        if (pushed || Math.Abs((int)value) < PushedAt)
        {
            return null;
        }

        pushed = true;
        return axis switch
        {
            SDL.SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX => value > 0 ? NavigationKey.Right : NavigationKey.Left,
            SDL.SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY => value > 0 ? NavigationKey.Down : NavigationKey.Up,
            _ => null,
        };
    }

    /// <summary>Opens what is plugged in now; later ones come as events.</summary>
    public void OpenConnected(Runtime runtime)
    {
        int count;
        SDL.SDL_JoystickID* ids = SDL_GetGamepads(&count);
        if (ids is null)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            Added(runtime, ids[i]);
        }

        SDL_free(ids);
    }

    /// <summary>Handles one SDL event; true when it handed a key event to the runtime.</summary>
    public bool Handle(Runtime runtime, SDL.SDL_Event* e)
    {
        switch ((SDL.SDL_EventType)e->type)
        {
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                Added(runtime, e->gdevice.which);
                return false;
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_open.Remove(e->gdevice.which, out IntPtr pad))
                {
                    SDL_CloseGamepad((SDL.SDL_Gamepad*)pad);
                    runtime.Log.Info("controller: unplugged");
                    runtime.Input.ControllerInUse = _open.Count > 0 && runtime.Input.ControllerInUse;
                }

                return false;
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                runtime.Input.ControllerInUse = true;
                if (NavigationOf((SDL.SDL_GamepadButton)e->gbutton.button) is { } key)
                {
                    runtime.Input.EnqueueKey(null, key);
                    return true;
                }

                return false;
            case SDL.SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                var axis = (SDL.SDL_GamepadAxis)e->gaxis.axis;
                if (axis is not (SDL.SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL.SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY))
                {
                    return false;
                }

                bool pushed = _pushed.GetValueOrDefault((e->gaxis.which, axis));
                NavigationKey? move = StickMove(axis, e->gaxis.value, ref pushed);
                _pushed[(e->gaxis.which, axis)] = pushed;
                if (move is { } m)
                {
                    runtime.Input.ControllerInUse = true;
                    runtime.Input.EnqueueKey(null, m);
                    return true;
                }

                return false;
            default:
                return false;
        }
    }

    public void Dispose()
    {
        foreach (IntPtr pad in _open.Values)
        {
            SDL_CloseGamepad((SDL.SDL_Gamepad*)pad);
        }

        _open.Clear();
    }

    private void Added(Runtime runtime, SDL.SDL_JoystickID id)
    {
        if (_open.ContainsKey(id))
        {
            return;
        }

        SDL.SDL_Gamepad* pad = SDL_OpenGamepad(id);
        if (pad is null)
        {
            runtime.Log.Warning($"controller: one was plugged in but cannot be opened ({SDL_GetError()})");
            return;
        }

        _open[id] = (IntPtr)pad;
        runtime.Log.Info($"controller: {SDL_GetGamepadName(pad) ?? "a controller"} plugged in (A presses, B goes back, the D-pad and the left stick move the focus)");
    }
}
