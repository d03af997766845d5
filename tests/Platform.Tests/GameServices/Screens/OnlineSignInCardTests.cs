/*
 * Checks the online sign-in card's message lines and its profile rows without a server: the test
 * fills the card through ShowPicker and ShowMessage, and the card's callbacks write to lists that
 * stand in for the caller. Input goes in through the host's queue, and a frame is stepped before
 * anything is read. Live, Row and Key are the shared helpers: they find what is on screen, tell
 * which profile a button belongs to, and press one key.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Platform.GameServices.Screens;

namespace Platform.Tests.GameServices.Screens;

/// <summary>The online sign-in card's own rows and message lines, without a server.</summary>
public sealed class OnlineSignInCardTests : IDisposable
{
    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), "com.example.engine.Player");

    public OnlineSignInCardTests() => _host.Runtime.MainThread.BindToCurrentThread();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The number is the most lines each message may take. U+2068 and U+2069 isolate a name, so
    /// that one written right to left does not reorder the sentence around it.
    /// </summary>
    [Theory]
    [InlineData("Enter the link code shown on the other machine.", 2)]
    [InlineData("\u2068Ida\u2069 keeps its name: the server lets a name be chosen once, and again only after the game's moderators reset it.", 3)]
    [InlineData("Forget \u2068Jonathan Livingston\u2069 on this machine? It stays on the server: a link code from another machine with \u2068Jonathan Livingston\u2069 brings it back. Press Delete again.", 4)]
    [InlineData("Can't reach the game services at games.example.org, so \u2068Ida\u2069 keeps its name for now. Try again when the server is back.", 4)]
    public void A_message_is_told_in_the_cards_normal_size_on_lines_inside_the_card(string message, int mostLines)
    {
        OnlineSignInOverlay card = OnlineSignInOverlay.Open(_host.Runtime, TimeProvider.System);
        card.ShowPicker([new OnlineSignInOverlay.Profile("c", "Ida")], "games.example.org");
        card.ShowMessage(message);
        _host.Step();

        // Lines without text are left out, so only those that carry part of the message are
        // counted.
        Text[] lines = Live<Text>().Where(t => t.GameObject.Name == "MessageLine" && t.Content.Length > 0).ToArray();
        Assert.InRange(lines.Length, 1, mostLines);
        // Joined with single spaces, the lines must give back the whole message: it may break only
        // at a space, with no word lost, cut or repeated.
        Assert.Equal(message, string.Join(' ', lines.Select(l => l.Content)));
        FontSet fonts = FontSet.For(_host.Runtime.Resources.AssetsRoot);
        foreach (Text line in lines)
        {
            // A text can be drawn smaller to fit its box, so the size it really gets is measured,
            // not the one it asks for.
            Assert.True(line.FittedFontSize(fonts) >= 17f, $"\"{line.Content}\" is shrunk to {line.FittedFontSize(fonts)}");
            Assert.Equal(PlatformLook.Ink, line.Color);
        }

        card.ShowMessage(string.Empty);
        _host.Step();
        // An empty message takes the box away as well, not just its words.
        Assert.DoesNotContain(Live<Image>(), i => i.GameObject.Name == "Message");
    }

    [Fact]
    public void Edit_and_delete_are_reached_with_the_keys_and_delete_asks_before_it_forgets()
    {
        OnlineSignInOverlay card = OnlineSignInOverlay.Open(_host.Runtime, TimeProvider.System);
        OnlineSignInOverlay.Profile ida = new("c1", "Ida");
        OnlineSignInOverlay.Profile jon = new("c2", "Jon");
        var renamed = new List<(string, string)>();
        var forgotten = new List<string>();
        card.RenameProfileRequested = (p, name) => renamed.Add((p.Name, name));
        card.ForgetRequested = p => forgotten.Add(p.Name);
        card.ShowPicker([ida, jon], "games.example.org");
        // No field keeps the text focus, so the keys below move the ring over the buttons.
        _host.Runtime.Input.SetTextFocus(null);
        _host.Step();

        KeyboardNavigation ring = _host.Runtime.Input.Navigation;
        // Steps the ring forward until it is on the named button of that row, then presses it. If
        // the ring is there already it does not move, so two calls in a row are two presses on the
        // same button. After 40 steps without a match, the assert tells where the ring ended.
        void PressOn(string name, int row)
        {
            for (int i = 0; i < 40 && !(ring.Focused?.GameObject.Name == name && Row(ring.Focused) == row); i++)
            {
                Key(NavigationKey.Next);
            }

            Assert.Equal((name, row), (ring.Focused?.GameObject.Name, Row(ring.Focused!)));
            Key(NavigationKey.Press);
        }

        // The D-pad walks a row from the name to its Link code, Edit and Delete.
        ring.FocusOn(Live<Button>().First(b => b.GameObject.Name == "Profile"));
        var walked = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Key(NavigationKey.Right);
            walked.Add($"{ring.Focused?.GameObject.Name}{Row(ring.Focused!)}");
        }

        // The object names are not the captions: Link code is "Move" and Edit is "Rename". The
        // digit is the row, so the ring must stay in row 0.
        Assert.Equal(["Move0", "Rename0", "Delete0"], walked);

        // Delete: the first press asks in plain words, a press on another row's Delete asks anew, the second forgets.
        PressOn("Delete", 1);
        Assert.StartsWith("Forget \u2068Jon\u2069 on this machine? It stays on the server", card.Message, StringComparison.Ordinal);
        Assert.Empty(forgotten);
        PressOn("Delete", 0);
        Assert.StartsWith("Forget \u2068Ida\u2069", card.Message, StringComparison.Ordinal);
        // Jon was asked about before, but the press on Ida's row dropped that question, so this
        // press only asks again. The next one, with nothing between, forgets him.
        PressOn("Delete", 1);
        Assert.Empty(forgotten);
        PressOn("Delete", 1);
        Assert.Equal(["Jon"], forgotten);

        // Edit: the field takes the name and Create becomes Save; Enter sends the new name for that profile.
        PressOn("Rename", 0);
        Assert.Equal(ida, card.Renaming);
        Assert.Equal("Ida", card.NameField!.Value);
        Assert.Contains(Live<Text>(), t => t.Content == "New name for \u2068Ida\u2069");
        Assert.Contains(Live<Text>(), t => t.Content == "Save");
        card.NameField.SetValue("Ida Two");
        // Enter must land in the name field, so the field gets the text focus before the key is
        // queued.
        _host.Runtime.Input.SetTextFocus(card.NameField);
        _host.Runtime.Input.EnqueueKey(EditKey.Enter, null);
        _host.Step();
        // The callback gets the profile as it was, still "Ida", beside the new name.
        Assert.Equal([("Ida", "Ida Two")], renamed);
        _host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "online-sign-in-edit.png"));
    }

    /// <summary>
    /// Leaves out hidden objects and those already marked for destroy, so rows that are being
    /// replaced are not found beside the new ones.
    /// </summary>
    private IEnumerable<T> Live<T>()
        => _host.Runtime.PersistentScene.AllComponents().OfType<T>().Where(c => c is Component { GameObject: { ActiveInHierarchy: true, IsMarkedForDestroy: false } });

    /// <summary>
    /// Counts the button's place among its siblings of the same name: Jon's Delete is the second
    /// "Delete", so 1. This works only while the buttons of all rows share one parent.
    /// </summary>
    private int Row(Button button)
    {
        IEnumerable<Button> same = button.Transform.Parent!.Children.Select(c => c.GameObject.GetComponent<Button>()).Where(b => b is not null && b.GameObject.Name == button.GameObject.Name && !b.GameObject.IsMarkedForDestroy)!;
        return same.ToList().IndexOf(button);
    }

    /// <summary>
    /// One key and one frame, so the next line already sees what the key did.
    /// </summary>
    private void Key(NavigationKey key)
    {
        _host.Runtime.Input.EnqueueKey(null, key);
        _host.Step();
    }
}
