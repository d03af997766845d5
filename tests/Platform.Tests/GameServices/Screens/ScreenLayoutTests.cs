/*
 * Opens the platform's screens on headless hosts of many sizes and text scales and measures what
 * is laid out. LayoutTable supplies the sizes, the hosts and the fault check, while
 * PlatformScreens supplies the screens and their data. The resize test keeps one sign-in card open
 * through two changes of canvas and compares it with what it held before. The last test works out
 * the screen keys' rectangle by hand to see that it stays off the link-code field.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Platform.GameServices.Screens;

namespace Platform.Tests.GameServices.Screens;

/// <summary>
/// The platform's screens at every canvas and text scale of the table: no text overflows its box or what
/// holds it, crosses another, is shrunk far below its size or leaves the canvas; and a card laid out again
/// for a new canvas keeps what the player typed, the focus and the page.
/// </summary>
public sealed class ScreenLayoutTests
{
    private const string PlayerClass = "com.example.engine.Player";

    /// <summary>
    /// Pairs each remaining screen with each row of the table. The three online prefixes drop the
    /// online sign-in card's states; "sign-in-first" and its like stay, as the match is on the
    /// start of the name. Row values go in the order width, height, percent, which must match the
    /// test's parameters.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from screen in PlatformScreens.Names
        where !screen.StartsWith("online-sign-in", StringComparison.Ordinal) && !screen.StartsWith("online-unreachable", StringComparison.Ordinal) && !screen.StartsWith("online-rename", StringComparison.Ordinal)
        from row in LayoutTable.Cases()
        select new object[] { screen, row[0], row[1], row[2] };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_place_on_the_canvas(string screen, int width, int height, int percent)
    {
        using HeadlessHost host = LayoutTable.Host(width, height, percent, PlayerClass);
        PlatformScreens.Open(host, screen);
        IReadOnlyList<LayoutFault> faults = LayoutTable.Check(host);
        // Pictures are saved only when the variable names a folder, and before the assert, so a
        // failing layout leaves one to look at.
        if (Environment.GetEnvironmentVariable("XP_TAVORO_SHOTS") is { Length: > 0 } shots)
        {
            host.SaveScreenshot(Path.Combine(shots, $"{screen}-{width}x{height}-{percent}.png"));
        }

        Assert.True(faults.Count == 0, LayoutCheck.Describe(faults));
    }

    [Fact]
    public void A_resize_with_the_sign_in_card_open_keeps_the_typed_name_the_focus_and_the_page()
    {
        using HeadlessHost host = LayoutTable.Host(540, 960, 100, PlayerClass);
        SignInOverlay card = SignInOverlay.Open(host.Runtime, PlatformScreens.Profiles(12));
        host.Step();
        Assert.Equal(5, card.ShownPageSize);
        host.Tap(host.Runtime.PersistentScene.Find("MoreProfiles")!);
        host.Step();
        // At five a page, page 1 begins with index 5, the sixth profile. The page checks after
        // each resize rest on that index.
        Assert.Equal(1, card.Page);
        card.NameField.Focus();
        host.Runtime.Input.EnqueueText("Ada Lovelace");
        host.Step();
        Button create = host.Runtime.PersistentScene.Find("Create")!.GetComponent<Button>()!;
        Button cancel = host.Runtime.PersistentScene.Find("Cancel")!.GetComponent<Button>()!;
        host.Runtime.Input.Navigation.FocusOn(create);
        // Moves the ring one step on from Create, to whichever button follows. The test keeps that
        // button and later asks for the same one, so it does not depend on the order.
        host.Runtime.Input.EnqueueKey(null, NavigationKey.Next);
        host.Step();
        Button? focused = host.Runtime.Input.Navigation.Focused;
        Assert.NotNull(focused);

        // A landscape window at twice the text: the same card, fewer rows a page, the sixth profile still in sight.
        LayoutTable.Apply(host, 1000, 600, 200);
        // Same, not Equal: the card, its focused button and Create must be the very objects from
        // before, since rebuilding them would drop the focus and any reference held to them.
        Assert.Same(card, host.Runtime.PersistentScene.Find(SignInOverlay.ObjectName)!.GetComponent<SignInOverlay>());
        Assert.Equal("Ada Lovelace", card.NameField.Value);
        Assert.Same(card.NameField, host.Runtime.Input.TextFocus);
        Assert.Same(focused, host.Runtime.Input.Navigation.Focused);
        Assert.Same(create, host.Runtime.PersistentScene.Find("Create")!.GetComponent<Button>());
        Assert.True(card.ShownPageSize < 5, $"{card.ShownPageSize} rows a page at 200 % on a 600-unit canvas");
        // Integer division finds the page that holds index 5: with 2 rows a page it is page 2
        // (indexes 4 and 5), with 3 it is page 1 (3 to 5).
        Assert.Equal(5 / card.ShownPageSize, card.Page);
        IReadOnlyList<LayoutFault> faults = LayoutTable.Check(host);
        Assert.True(faults.Count == 0, LayoutCheck.Describe(faults));

        // And back: the look of the portrait canvas at 100 %.
        LayoutTable.Apply(host, 540, 960, 100);
        // The card must remember the profile it was keeping in sight. Working back from the first
        // row now shown could miss it: with 2 rows that is index 4, and 4 / 5 gives page 0.
        Assert.Equal((5, 1), (card.ShownPageSize, card.Page));
        Assert.Equal("Ada Lovelace", card.NameField.Value);
        Assert.Same(cancel, host.Runtime.PersistentScene.Find("Cancel")!.GetComponent<Button>());
        // Enter is only queued here, so the callback set below is in place before the step
        // delivers it. No field is focused again: the name field must still have the text focus.
        host.Runtime.Input.EnqueueKey(EditKey.Enter);
        string? created = null;
        card.CreateRequested = name => created = name;
        host.Step();
        Assert.Equal("Ada Lovelace", created);
    }

    [Theory]
    [InlineData(4, 540, 960, 100)]
    [InlineData(6, 540, 960, 100)]
    [InlineData(6, 540, 960, 200)]
    [InlineData(4, 960, 600, 100)]
    public void On_the_online_card_the_screen_keys_stay_clear_of_the_link_code_field(int profiles, int width, int height, int percent)
    {
        using HeadlessHost host = LayoutTable.Host(width, height, percent, PlayerClass);
        OnlineSignInOverlay card = OnlineSignInOverlay.Open(host.Runtime, TimeProvider.System);
        card.ShowPicker(PlatformScreens.OnlineProfiles(profiles), "games.example.org");
        card.CodeField!.Focus();
        host.Runtime.Input.ControllerInUse = true;
        host.Step(2);

        // Fails if no keyboard is up or if two are, so the tray measured below is the one on
        // screen.
        OnScreenKeyboard keys = Assert.Single(host.Runtime.PersistentScene.AllComponents().OfType<OnScreenKeyboard>(), k => k.Shown);
        Image tray = keys.GameObject.Transform.Find("Keys")!.Find("Tray")!.GameObject.GetComponent<Image>()!;
        (float l, float t, float r, float b) = card.CodeField.CanvasRect;
        // The field gives its edges, but the tray has a centre and a size, so half the size is
        // taken off and added on each axis: a tray 300 wide at x 270 spans 120 to 420.
        System.Numerics.Vector2 at = host.Runtime.Canvas.WorldToCanvas(tray.Transform.Position);
        (float tl, float tt, float tr, float tb) = (at.X - (tray.Size.X / 2f), at.Y - (tray.Size.Y / 2f), at.X + (tray.Size.X / 2f), at.Y + (tray.Size.Y / 2f));
        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so
        // keys that just touch the field's edge do not cover it.
        bool covers = tl < r && tr > l && tt < b && tb > t;
        Assert.False(covers, $"the keys [{tl},{tt} - {tr},{tb}] cover the link-code field [{l},{t} - {r},{b}]");
        // Moving the keys clear of the field must not push them off the canvas, so both the tray's
        // top and bottom are checked.
        Assert.InRange(tt, 0f, height);
        Assert.InRange(tb, 0f, height);

        // The keys still type into the field they stay clear of.
        host.Runtime.Input.EnqueueKey(null, NavigationKey.Press);
        host.Step();
        // The ring starts on the first key, "1", so one press without moving types it, and into
        // the code field, not the name field.
        Assert.Equal("1", card.CodeField.Value);
    }
}
