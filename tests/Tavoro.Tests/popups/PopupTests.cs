/*
 * Checks how Popupscreator shows, finds and removes popups, using the game's CustomPopup and a
 * small closable popup made for the tests. GameWithClosablePopup registers the template that
 * ShowClosable instantiates, so it has to come first. Popups are looked up by an id equal to their
 * class name, and several may share one; removal looks at the latest of them. A close button takes
 * the same path through BasePopupDestroyer. Destroyed objects are checked after a Step, and the
 * log lines gathered by RemovalLines show which removals took place.
 */
using Engine.Core;
using Engine.Injection;
using Engine.UI;
using Tavoro.Scenes;
using Tavoro.Script.UI;

namespace Tavoro.Tests.Popups;

public sealed class PopupTests
{
    /// <summary>A popup kind of the tests: a full-screen card with a close button, closable through its destroyer.</summary>
    public sealed class ClosablePopup : Component, IFactory<ClosablePopup>
    {
        /// <summary>
        /// The component is its own factory: Create hands back the instance already built from the
        /// template and makes no second one.
        /// </summary>
        public ClosablePopup Create() => this;
    }

    /// <summary>
    /// With destroyerOnChild the destroyer sits on a child named Inner while the popup stays on the
    /// root. The object that wires the close button then no longer bears the popup's id, and
    /// closing finds nothing to remove.
    /// </summary>
    private static GameFixture GameWithClosablePopup(bool destroyerOnChild = false)
    {
        var game = new GameFixture();
        game.Runtime.Resources.RegisterTemplate("Closable", () =>
        {
            GameObject root = Layout.CanvasRoot("Closable");
            root.AddComponent<ClosablePopup>();
            Button close = Ui.Button(root, "Close", 0, 0, 200, 80, "CLOSE", Palette.Accent);
            GameObject holder = destroyerOnChild ? Layout.Child(root, "Inner") : root;
            holder.AddComponent<BasePopupDestroyer>().CloseButton = close;
            return root;
        });
        return game;
    }

    private static (ClosablePopup Popup, GameObject Shown) ShowClosable(GameFixture game)
    {
        var popup = game.Runtime.ProjectContainer!.InstantiateTemplate("Closable", "Closable").GetComponent<ClosablePopup>()!;
        GameObject shown = game.Resolve<Popupscreator>().ShowPopup(popup);
        return (popup, shown);
    }

    /// <summary>
    /// Removals are logged at Error level, so a line here is evidence that a popup was removed and
    /// not that something failed. ToArray takes a snapshot, so call it again after each removal.
    /// </summary>
    private static string[] RemovalLines(GameFixture game) => game.Host.LogCapture.Lines
        .Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("remove popup", StringComparison.Ordinal))
        .Select(l => l.Message)
        .ToArray();

    [Fact]
    public void The_custom_popup_comes_from_its_template_named_after_its_class_and_blocks_touches()
    {
        using var game = new GameFixture();
        var popups = game.Resolve<Popupscreator>();
        CustomPopup popup = game.Resolve<CustomPopup.Factory>().Create();
        Assert.Equal("CustomPopup", popup.GameObject.Name);
        popup.TextUi.Content = "Loading...";
        // Moved away from the origin first, so that the zero position checked below can only come
        // from ShowPopup.
        popup.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);

        GameObject shown = popups.ShowPopup(popup);

        Assert.Same(popup.GameObject, shown);
        Assert.Equal(System.Numerics.Vector3.Zero, shown.Transform.LocalPosition);
        Assert.True(popups.HasPopup("CustomPopup"));
        // Ids are matched with regard to case.
        Assert.False(popups.HasPopup("custompopup"));

        // The click button lies under the popup's backdrop: taps there do not count.
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(0, game.Holder.Score);

        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "custom-popup.png");
        game.Host.SaveScreenshot(path);
        Assert.True(new FileInfo(path).Length > 1000);
        Drawn.AssertShows(game.Runtime, popup.TextUi);

        popups.RemovePopUp("CustomPopup");
        game.Host.Step();
        Assert.False(GameObject.Exists(shown));
        Assert.False(popups.HasPopup("CustomPopup"));
        // The same tap that was swallowed before now counts, so the backdrop went away together
        // with the popup.
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(1, game.Holder.Score);
    }

    [Fact]
    public void Two_popups_with_one_id_close_last_first_and_the_earlier_close_button_closes_the_later()
    {
        using GameFixture game = GameWithClosablePopup();
        var popups = game.Resolve<Popupscreator>();
        // Removing an id that was never shown does nothing and logs nothing.
        popups.RemovePopUp("ClosablePopup");
        Assert.Empty(RemovalLines(game));

        (_, GameObject first) = ShowClosable(game);
        (_, GameObject second) = ShowClosable(game);
        // The template builds its root as Closable, but the shown object bears the popup's class
        // name, which is also its id.
        Assert.Equal("ClosablePopup", first.Name);
        game.Host.Step();

        // Pressing the earlier popup's close button removes by id, which takes the latest pair.
        first.GetComponent<BasePopupDestroyer>()!.CloseButton!.OnClick.Invoke();
        game.Host.Step();
        Assert.True(GameObject.Exists(first));
        Assert.False(GameObject.Exists(second));
        // Indexes count from 0, so index 1 is the later of the two pairs; the next removal reports
        // index 0 for the one that is left.
        Assert.Equal(["remove popup at index 1 id ClosablePopup (GameObject)"], RemovalLines(game));

        popups.RemovePopUp("ClosablePopup");
        game.Host.Step();
        Assert.False(GameObject.Exists(first));
        Assert.False(popups.HasPopup("ClosablePopup"));
        Assert.Equal(2, RemovalLines(game).Length);
        Assert.Equal("remove popup at index 0 id ClosablePopup (GameObject)", RemovalLines(game)[1]);

        popups.RemovePopUp("ClosablePopup");
        Assert.Equal(2, RemovalLines(game).Length);
    }

    [Fact]
    public void A_stale_pair_keeps_reporting_its_id_and_blocks_removal_of_an_earlier_live_popup()
    {
        using GameFixture game = GameWithClosablePopup();
        var popups = game.Resolve<Popupscreator>();
        (_, GameObject live) = ShowClosable(game);
        (_, GameObject stale) = ShowClosable(game);
        // Destroyed directly and not through RemovePopUp, so the pair stays in the list although
        // its object is gone.
        GameObject.Destroy(stale);
        game.Host.Step();

        Assert.True(popups.HasPopup("ClosablePopup"));
        // The removal stops at the latest pair, whose object no longer exists, and does not go on
        // to the earlier one. Nothing is removed or logged, both pairs stay, and the live popup
        // cannot be closed by its id.
        popups.RemovePopUp("ClosablePopup");
        game.Host.Step();

        Assert.True(GameObject.Exists(live));
        Assert.Equal(2, popups.Popup.Count);
        Assert.Empty(RemovalLines(game));
    }

    [Fact]
    public void A_close_button_wired_by_a_child_whose_name_differs_does_nothing()
    {
        using GameFixture game = GameWithClosablePopup(destroyerOnChild: true);
        (_, GameObject shown) = ShowClosable(game);
        game.Host.Step();

        // Children[0] is the close button only because the template adds it to the root before
        // Inner; changing that order would tap the wrong object.
        game.Host.Tap(shown.Transform.Children[0].GameObject);
        game.Host.Step(2);

        Assert.True(GameObject.Exists(shown));
        Assert.True(game.Resolve<Popupscreator>().HasPopup("ClosablePopup"));
        Assert.Empty(RemovalLines(game));
    }
}
