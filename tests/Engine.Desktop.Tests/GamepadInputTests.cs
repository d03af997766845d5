/*
 * Checks how controller input becomes the navigation keys that the keyboard also gives. Buttons go
 * through a fixed table, while a stick is a stream of positions that needs a flag kept by the
 * caller between readings.
 */
using Engine.Input;
using SDL;

namespace Engine.Desktop.Tests;

public sealed class GamepadInputTests
{
    /// <summary>
    /// A null key means the button does no navigation.
    /// </summary>
    public static TheoryData<SDL_GamepadButton, NavigationKey?> Buttons => new()
    {
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, NavigationKey.Press },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, NavigationKey.Press },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, NavigationKey.Back },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, NavigationKey.Up },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, NavigationKey.Down },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, NavigationKey.Left },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, NavigationKey.Right },
        { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, null },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_controller_button_means_what_its_key_means(SDL_GamepadButton button, NavigationKey? key)
    {
        Assert.Equal(key, GamepadInput.NavigationOf(button));
    }

    [Fact]
    public void A_stick_pushed_past_half_way_moves_the_ring_once_until_it_comes_back()
    {
        // StickMove reads and updates this flag, so one variable must serve the whole sequence.
        bool pushed = false;
        var moves = new List<NavigationKey?>();
        // 20000 is the first value past half of 32767 and gives Down; 32767 and 25000 are the same
        // push. After the return to 4000, -30000 gives Up.
        foreach (short value in new short[] { 3000, 12000, 20000, 32767, 25000, 9000, 4000, -30000, -31000, 0 })
        {
            moves.Add(GamepadInput.StickMove(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, value, ref pushed));
        }

        Assert.Equal([null, null, NavigationKey.Down, null, null, null, null, NavigationKey.Up, null, null], moves);
    }
}
