using Engine.Core;
using Engine.Input;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// The window's keys. Each press becomes one engine key event with its meaning to a text field (an editing
/// key) and to the screen (press, back, move the focus ring): Enter and Space press, Escape goes back, Tab,
/// Shift+Tab and the arrows move the focus ring. A held key's repeats reach only a text field's editing
/// (Backspace, Delete, the arrows), never a button, so one press is one tap. F11 toggles full screen and
/// Ctrl+Q quits in order, whatever has the focus.
/// </summary>
internal sealed unsafe class KeyboardInput
{
    private readonly SDL.SDL_Window* _window;
    private readonly Action _quit;

    public KeyboardInput(SDL.SDL_Window* window, Action quit)
    {
        _window = window;
        _quit = quit;
    }

    /// <summary>Handles one key press or repeat; true when it handed a key event to the runtime.</summary>
    public bool KeyDown(Runtime runtime, SDL.SDL_KeyboardEvent* key)
    {
        SDL.SDL_Keycode code = key->key;
        bool ctrl = (key->mod & SDL.SDL_Keymod.SDL_KMOD_CTRL) != 0;
        bool shift = (key->mod & SDL.SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        if (key->repeat)
        {
            if (EditRepeats(code) && DesktopHost.EditKeyOf(code) is { } held)
            {
                runtime.Input.EnqueueKey(held, null);
                return true;
            }

            return false;
        }

        if (ctrl && code == SDL.SDL_Keycode.SDLK_Q)
        {
            runtime.Log.Info("window: Ctrl+Q, quitting");
            _quit();
            return false;
        }

        if (code == SDL.SDL_Keycode.SDLK_F11)
        {
            bool full = (SDL_GetWindowFlags(_window) & SDL.SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
            SDL_SetWindowFullscreen(_window, !full);
            return false;
        }

        EditKey? edit = DesktopHost.EditKeyOf(code);
        NavigationKey? navigation = NavigationOf(code, shift);
        if (edit is not null || navigation is not null)
        {
            runtime.Input.EnqueueKey(edit, navigation);
            return true;
        }

        return false;
    }

    internal static NavigationKey? NavigationOf(SDL.SDL_Keycode code, bool shift) => code switch
    {
        SDL.SDL_Keycode.SDLK_RETURN or SDL.SDL_Keycode.SDLK_KP_ENTER or SDL.SDL_Keycode.SDLK_SPACE => NavigationKey.Press,
        SDL.SDL_Keycode.SDLK_ESCAPE => NavigationKey.Back,
        SDL.SDL_Keycode.SDLK_TAB => shift ? NavigationKey.Previous : NavigationKey.Next,
        SDL.SDL_Keycode.SDLK_UP => NavigationKey.Up,
        SDL.SDL_Keycode.SDLK_DOWN => NavigationKey.Down,
        SDL.SDL_Keycode.SDLK_LEFT => NavigationKey.Left,
        SDL.SDL_Keycode.SDLK_RIGHT => NavigationKey.Right,
        _ => null,
    };

    private static bool EditRepeats(SDL.SDL_Keycode code) =>
        code is SDL.SDL_Keycode.SDLK_BACKSPACE or SDL.SDL_Keycode.SDLK_DELETE or SDL.SDL_Keycode.SDLK_LEFT or SDL.SDL_Keycode.SDLK_RIGHT;
}
