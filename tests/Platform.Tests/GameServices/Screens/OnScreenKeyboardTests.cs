/*
 * Drives the on-screen keyboard with controller input on a headless host and checks what reaches
 * the name field of both sign-in cards. Turning ControllerInUse on and stepping a frame brings up
 * the keys with the focus on the first; Press then queues one navigation key and steps a frame, so
 * one press has taken effect before the next. Keys are told apart by their captions, and the walks
 * depend on how the keyboard lays them out.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Platform.GameServices.Screens;

namespace Platform.Tests.GameServices.Screens;

public sealed class OnScreenKeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), "com.example.engine.Player");

    /// <summary>
    /// xUnit builds the class anew for each test case, so each has its own host, bound to the
    /// thread that opens the screens and steps the frames.
    /// </summary>
    public OnScreenKeyboardTests() => _host.Runtime.MainThread.BindToCurrentThread();

    [Fact]
    public void With_a_controller_a_name_is_typed_on_the_screen_keys_and_ok_creates_it()
    {
        SignInOverlay overlay = SignInOverlay.Open(_host.Runtime, []);
        string? created = null;
        overlay.CreateRequested = name => created = name;
        _host.Step();
        // The keyboard is there before any controller is used, as a child of the card; Shown tells
        // whether it is up.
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
        // No shift key was pressed: the first letter came out as a capital and the later ones
        // small.
        Assert.Equal("Ada", overlay.NameField.Value);
        _host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "sign-in-screen-keys.png"));

        // Three steps down and then up to five right, stopping early at OK. The bound keeps a
        // changed layout from looping for ever; the assert below then names the key it stopped on.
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

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void On_the_online_card_a_controller_types_a_name_on_the_screen_keys_kept_on_the_screen(int profiles)
    {
        OnlineSignInOverlay overlay = OnlineSignInOverlay.Open(_host.Runtime, TimeProvider.System);
        overlay.ShowPicker(Enumerable.Range(0, profiles).Select(i => new OnlineSignInOverlay.Profile($"p{i}", $"Player {i}")).ToList(), "games.example");
        _host.Step();
        _host.Runtime.Input.ControllerInUse = true;
        _host.Step();

        OnScreenKeyboard[] keyboards = _host.Runtime.PersistentScene.AllComponents().OfType<OnScreenKeyboard>().ToArray();
        // More than one keyboard may exist in the scene, but only one may be up.
        Assert.Single(keyboards, k => k.Shown);
        KeyboardNavigation ring = _host.Runtime.Input.Navigation;
        Assert.Equal("1", Caption(ring.Focused!));
        Press(NavigationKey.Down); // Q
        Press(NavigationKey.Press);
        Assert.Equal("Q", overlay.NameField!.Value);

        // Every key, the bottom row's too, lies on the canvas.
        Button[] keys = _host.Runtime.PersistentScene.AllComponents().OfType<Button>().Where(b => b.GameObject.ActiveInHierarchy && b.Transform.Parent?.GameObject.Name == "Keys").ToArray();
        // Only live buttons directly under "Keys" count, which leaves out the card's own buttons.
        // Adding or removing a key means changing this 39.
        Assert.Equal(39, keys.Length);
        foreach (Button key in keys)
        {
            float y = _host.Runtime.Canvas.WorldToCanvas(key.Transform.Position).Y;
            // The key's own position is measured, not its edges: it must lie between 22 and 938 on
            // the 960-unit canvas.
            Assert.InRange(y, 22f, 960f - 22f);
        }

        _host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", $"online-sign-in-screen-keys-{profiles}.png"));
    }

    public void Dispose() => _host.Dispose();

    private void Press(NavigationKey key)
    {
        // The first argument is for editing keys such as Enter, and is null for navigation. The
        // key is only queued here; the step is what acts on it.
        _host.Runtime.Input.EnqueueKey(null, key);
        _host.Step();
    }

    private static string Caption(Button b) => b.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!.Content;
}
