using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Platform.GameServices.Screens;

namespace Platform.Tests.GameServices.Screens;

public sealed class OnScreenKeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), "com.example.engine.Player");

    public OnScreenKeyboardTests() => _host.Runtime.MainThread.BindToCurrentThread();

    [Fact]
    public void With_a_controller_a_name_is_typed_on_the_screen_keys_and_ok_creates_it()
    {
        SignInOverlay overlay = SignInOverlay.Open(_host.Runtime, []);
        string? created = null;
        overlay.CreateRequested = name => created = name;
        _host.Step();
        OnScreenKeyboard keyboard = _host.Runtime.PersistentScene.Find(SignInOverlay.ObjectName)!.Transform.Find(OnScreenKeyboard.ObjectName)!.GameObject.GetComponent<OnScreenKeyboard>()!;
        Assert.False(keyboard.Shown);

        // The controller is used: the keys come, the ring on the first; the D-pad walks them, A types.
        _host.Runtime.Input.ControllerInUse = true;
        _host.Step();
        Assert.True(keyboard.Shown);
        KeyboardNavigation ring = _host.Runtime.Input.Navigation;
        Assert.Equal("1", Caption(ring.Focused!));
        Press(NavigationKey.Down); // Q
        Press(NavigationKey.Down); // A
        Press(NavigationKey.Press);
        Press(NavigationKey.Right);
        Press(NavigationKey.Right); // D
        Press(NavigationKey.Press);
        Press(NavigationKey.Left);
        Press(NavigationKey.Left); // A
        Press(NavigationKey.Press);
        Assert.Equal("Ada", overlay.NameField.Value);
        _host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "sign-in-screen-keys.png"));

        for (int i = 0; i < 8 && Caption(ring.Focused!) != "OK"; i++)
        {
            Press(i < 3 ? NavigationKey.Down : NavigationKey.Right);
        }

        Assert.Equal("OK", Caption(ring.Focused!));
        Press(NavigationKey.Press);
        Assert.Equal("Ada", created);

        // The mouse or the keys again: the screen keys go.
        _host.Runtime.Input.ControllerInUse = false;
        _host.Step();
        Assert.False(keyboard.Shown);
    }

    public void Dispose() => _host.Dispose();

    private void Press(NavigationKey key)
    {
        _host.Runtime.Input.EnqueueKey(null, key);
        _host.Step();
    }

    private static string Caption(Button b) => b.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!.Content;
}
