using Engine.Core;
using Engine.Input;
using Engine.UI;
using Tavoro.Scenes;

namespace Tavoro.Tests.Menu;

/// <summary>A controller's D-pad reaches every button of each screen and card; its A presses, its B goes back.</summary>
public sealed class ControllerReachTests
{
    private static readonly NavigationKey[] DPad = [NavigationKey.Up, NavigationKey.Down, NavigationKey.Left, NavigationKey.Right];

    [Theory]
    [InlineData(MenuScene.Name, false)]
    [InlineData(MenuScene.Name, true)]
    [InlineData(PlayScene.Name, false)]
    public void The_d_pad_reaches_every_button_that_can_be_pressed(string scene, bool settingsOpen)
    {
        using var game = new GameFixture(scene, signedInPlayer: "Pad");
        game.Host.Step(3);
        if (settingsOpen)
        {
            game.Find("SettingsButton").GetComponent<SettingsButton>()!.Show();
            game.Host.Step(2);
        }

        KeyboardNavigation keys = game.Runtime.Input.Navigation;
        game.Runtime.Input.EnqueueKey(null, NavigationKey.Down);
        game.Host.Step();
        Assert.NotNull(keys.Focused);

        // Every button the D-pad can get to from the first, one move at a time.
        var reached = new HashSet<Button>();
        var waiting = new Queue<Button>([keys.Focused!]);
        while (waiting.TryDequeue(out Button? from))
        {
            if (!reached.Add(from))
            {
                continue;
            }

            foreach (NavigationKey move in DPad)
            {
                keys.FocusOn(from);
                game.Runtime.Input.EnqueueKey(null, move);
                game.Host.Step();
                if (keys.Focused is { } to && !reached.Contains(to))
                {
                    waiting.Enqueue(to);
                }
            }
        }

        string[] missing = Pressable(game).Where(b => !reached.Contains(b)).Select(b => b.GameObject.Name).ToArray();
        Assert.True(missing.Length == 0, $"the D-pad never reaches {string.Join(", ", missing)}; it reaches {string.Join(", ", reached.Select(b => b.GameObject.Name))}");
    }

    [Fact]
    public void While_a_controller_is_used_the_play_screen_names_its_buttons()
    {
        using var game = new GameFixture(PlayScene.Name, signedInPlayer: "Pad");
        game.Host.Step();
        Text hint = Drawn.Label(game.Find("Canvas"), "Hint");
        Assert.StartsWith("TAP", hint.Content, StringComparison.Ordinal);

        game.Runtime.Input.ControllerInUse = true;
        game.Host.Network.Reachability = Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork;
        game.Runtime.Input.EnqueueKey(null, NavigationKey.Press);
        game.Host.Step();
        Assert.Equal("PRESS A TO EARN XP  \u00B7  B FOR THE MENU", hint.Content);
        Assert.Equal(1, game.Holder.Score);
        game.Host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "play-controller-hint.png"));

        game.Runtime.Input.ControllerInUse = false;
        game.Host.Step();
        Assert.StartsWith("TAP", hint.Content, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("menu", "Tagline", "D-PAD MOVES  \u00B7  A PRESSES")]
    [InlineData("settings", "Close", "B")]
    [InlineData("statistics", "Close", "B")]
    [InlineData("reward", "Close", "B")]
    [InlineData("achievements", "Close", "Close (B)")]
    [InlineData("leaderboards", "Close", "Close (B)")]
    [InlineData("sign-in", "Cancel", "Cancel (B)")]
    public void While_a_controller_is_used_each_screen_names_its_buttons(string screen, string shows, string named)
    {
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: screen == "sign-in" ? null : "Pad");
        game.Host.Step(3);
        GameObject root = Tavoro.Tests.Screens.Open(game, screen);
        game.Host.Step();
        GameObject where = Find(root, shows);
        Text label = where.GetComponent<Text>() ?? Drawn.Label(where, "Caption");
        string usual = label.Content;
        Assert.NotEqual(named, usual);

        game.Runtime.Input.ControllerInUse = true;
        game.Host.Step();
        Assert.Equal(named, label.Content);
        Drawn.AssertShows(game.Runtime, label, 20);
        game.Host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", $"controller-hint-{screen}.png"));

        game.Runtime.Input.ControllerInUse = false;
        game.Host.Step();
        Assert.Equal(usual, label.Content);
    }

    [Fact]
    public void The_reward_popup_takes_the_ring_onto_its_close_button_and_gives_it_back_when_it_goes()
    {
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Pad");
        game.Host.Step(3);
        KeyboardNavigation keys = game.Runtime.Input.Navigation;
        Button store = game.Find("Store").GetComponent<Button>()!;
        keys.FocusOn(store);
        game.Runtime.Input.EnqueueKey(null, NavigationKey.Press);
        game.Host.Step(2);
        Assert.Single(game.Host.Scene.AllComponents().OfType<DefualtPopupFactory>());
        Assert.Equal("Close", keys.Focused?.GameObject.Name);
        Assert.NotNull(keys.ShownFocus(game.Runtime.Input));

        game.Runtime.Input.EnqueueKey(null, NavigationKey.Back);
        game.Host.Step(2);
        Assert.Empty(game.Host.Scene.AllComponents().OfType<DefualtPopupFactory>());
        Assert.Same(store, keys.ShownFocus(game.Runtime.Input));
    }

    private static GameObject Find(GameObject root, string name)
    {
        var stack = new Stack<GameObject>([root]);
        while (stack.TryPop(out GameObject? go))
        {
            if (go.Name == name && go.ActiveInHierarchy)
            {
                return go;
            }

            foreach (Transform child in go.Transform.Children)
            {
                stack.Push(child.GameObject);
            }
        }

        throw new InvalidOperationException($"no {name} under {root.Name}");
    }

    /// <summary>The buttons a tap at their centre would press now (the ones a player can see and use).</summary>
    private static List<Button> Pressable(GameFixture game)
    {
        var found = new List<Button>();
        foreach (Scene scene in new[] { game.Host.Scene, game.Runtime.PersistentScene })
        {
            foreach (GameObject root in scene.Roots)
            {
                Collect(root, found);
            }
        }

        return found.Where(b => KeyboardNavigation.CanReach(b, game.Runtime.Input)).ToList();
    }

    private static void Collect(GameObject go, List<Button> found)
    {
        if (go.GetComponent<Button>() is { } b)
        {
            found.Add(b);
        }

        foreach (Transform child in go.Transform.Children)
        {
            Collect(child.GameObject, found);
        }
    }
}
