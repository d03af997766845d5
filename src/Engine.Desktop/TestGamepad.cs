using System.Text;
using Engine.Core;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// A controller that exists only for window tests: SDL's virtual joystick, a gamepad of the standard
/// layout, attached inside the game and driven by the lines a test appends to a file that the host's
/// options name (<see cref="DesktopHostOptions.TestGamepadScript"/>; nothing else starts it, so no player
/// meets it by accident). Each line is one command: <c>plug</c>, <c>unplug</c>, or <c>press NAME</c>
/// (held down for one turn of the event loop, let go at the next), NAME being a, b, start, back, up, down,
/// left, right, lb or rb. Its events reach the game exactly as a real controller's do, through SDL.
/// The file is read from where the last read stopped, once a turn of the loop, on the main thread.
/// </summary>
internal sealed unsafe class TestGamepad : IDisposable
{
    private static readonly Dictionary<string, SDL.SDL_GamepadButton> Buttons = new(StringComparer.Ordinal)
    {
        ["a"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
        ["b"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
        ["start"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START,
        ["back"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK,
        ["up"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
        ["down"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
        ["left"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
        ["right"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        ["lb"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER,
        ["rb"] = SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER,
    };

    private readonly string _path;
    private readonly StringBuilder _partial = new();
    private readonly List<int> _held = [];
    private long _read;
    private SDL.SDL_JoystickID _id;
    private SDL.SDL_Joystick* _stick;

    public TestGamepad(string path) => _path = path;

    /// <summary>Lets go of what the last turn pressed, then carries out the commands appended since.</summary>
    public void Poll(Runtime runtime)
    {
        foreach (int button in _held)
        {
            SDL_SetJoystickVirtualButton(_stick, button, false);
        }

        _held.Clear();
        string? added = ReadAdded();
        if (added is null)
        {
            return;
        }

        _partial.Append(added);
        string all = _partial.ToString();
        int end = all.LastIndexOf('\n');
        if (end < 0)
        {
            return;
        }

        _partial.Clear().Append(all.AsSpan(end + 1));
        foreach (string line in all[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            Do(runtime, line);
        }
    }

    public void Dispose() => Unplug();

    private string? ReadAdded()
    {
        try
        {
            using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length <= _read)
            {
                return null;
            }

            file.Position = _read;
            var bytes = new byte[file.Length - _read];
            file.ReadExactly(bytes);
            _read = file.Length;
            return Encoding.UTF8.GetString(bytes);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private void Do(Runtime runtime, string line)
    {
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (words)
        {
            case ["plug"]:
                Plug(runtime);
                break;
            case ["unplug"]:
                Unplug();
                break;
            case ["press", string name] when Buttons.TryGetValue(name, out SDL.SDL_GamepadButton button) && _stick is not null:
                SDL_SetJoystickVirtualButton(_stick, (int)button, true);
                _held.Add((int)button);
                break;
            default:
                runtime.Log.Warning($"test gamepad: \"{line}\" is not a command it knows, or nothing is plugged in");
                break;
        }
    }

    private void Plug(Runtime runtime)
    {
        if (_stick is not null)
        {
            return;
        }

        byte[] name = Encoding.UTF8.GetBytes("Test gamepad\0");
        fixed (byte* named = name)
        {
            SDL.SDL_VirtualJoystickDesc desc = default;
            desc.version = (uint)sizeof(SDL.SDL_VirtualJoystickDesc);
            desc.type = (ushort)SDL.SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
            desc.naxes = (ushort)SDL.SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
            desc.nbuttons = (ushort)SDL.SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
            desc.name = named;
            _id = SDL_AttachVirtualJoystick(&desc);
        }

        _stick = _id == 0 ? null : SDL_OpenJoystick(_id);
        if (_stick is null)
        {
            runtime.Log.Warning($"test gamepad: cannot be attached ({SDL_GetError()})");
            _id = 0;
        }
    }

    private void Unplug()
    {
        if (_stick is null)
        {
            return;
        }

        _held.Clear();
        SDL_CloseJoystick(_stick);
        SDL_DetachVirtualJoystick(_id);
        _stick = null;
        _id = 0;
    }
}
