/*
 * Drives the settings card of the menu through real input, once with taps and once with keys
 * alone. Both tests start the menu with a signed-in player, queue taps or keys, and step the host
 * so that they take effect. The first follows a change from the card to GameSettings, its Changed
 * event and the runtime's comfort flags; the second follows the keyboard focus into the card,
 * along its rows and back out.
 */
using Engine.Core;
using Engine.Input;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Tests.Menu;

public sealed class SettingsScreenTests
{
    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);

    [Fact]
    public void The_settings_card_opens_from_the_menu_changes_each_setting_at_once_and_closes()
    {
        var kept = new List<string>();
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Set");
        game.Host.Step(2);
        GameSettings settings = game.Resolve<GameSettings>();
        // The values are written out as text when the event fires, so each entry keeps the state
        // at that moment even though the same settings object goes on changing.
        settings.Changed += s => kept.Add($"{s.Volume} {s.ReducedMotion} {s.NoFlashing} {s.FullScreen}");

        game.Host.Tap(game.Find("SettingsOpen"));
        game.Host.Step(2);
        GameObject card = game.Find(SettingsCard.Name);
        game.Host.SaveScreenshot(Shot("settings.png"));

        // Each press is applied before the next frame: the comfort switches the animations read, the volume.
        game.Host.Tap(card.Transform.Find("Card")!.Find("Volume")!.Find("Down")!.GameObject);
        game.Host.Tap(card.Transform.Find("Card")!.Find("ReducedMotion")!.Find("Switch")!.GameObject);
        game.Host.Tap(card.Transform.Find("Card")!.Find("NoFlashing")!.Find("Switch")!.GameObject);
        game.Host.Step();
        // Three taps handled in a single step must give three entries, each adding one change to
        // the last. One event for the whole frame would leave a single "90 True True False".
        Assert.Equal(["90 False False False", "90 True False False", "90 True True False"], kept);
        Assert.True(game.Runtime.Comfort.ReducedMotion);
        Assert.True(game.Runtime.Comfort.NoFlashing);
        game.Host.Step();
        Assert.Equal("90%", Drawn.Label(card, "Value").Content);
        Drawn.AssertShows(game.Runtime, Drawn.Label(card, "Value"));
        game.Host.SaveScreenshot(Shot("settings-changed.png"));

        // Escape closes it, as on every card.
        game.Runtime.Input.EnqueueKey(null, NavigationKey.Back);
        game.Host.Step(2);
        Assert.Null(game.Host.Scene.Find(SettingsCard.Name));
    }

    [Fact]
    public void The_keys_reach_every_setting_and_the_ring_comes_back_to_the_settings_button()
    {
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Keys");
        game.Host.Step(2);
        KeyboardNavigation keys = game.Runtime.Input.Navigation;
        game.Runtime.Input.EnqueueKey(null, NavigationKey.Next);
        game.Host.Step();
        // The name is checked before each key, so the walk stops as soon as the button has the
        // focus. The limit of 20 turns an unreachable button into a failed assertion below and not
        // an endless loop.
        for (int i = 0; i < 20 && keys.Focused?.GameObject.Name != "SettingsOpen"; i++)
        {
            game.Runtime.Input.EnqueueKey(null, NavigationKey.Next);
            game.Host.Step();
        }

        game.Runtime.Input.EnqueueKey(null, NavigationKey.Press);
        game.Host.Step(2);
        // Opening the card moves the focus into it, to Done, which is where the walk upwards
        // begins.
        Assert.Equal("Done", keys.Focused?.GameObject.Name);

        // Up from DONE walks the rows: full screen's switch is the first above it.
        var seen = new HashSet<string>();
        for (int i = 0; i < 10; i++)
        {
            game.Runtime.Input.EnqueueKey(null, NavigationKey.Up);
            game.Host.Step();
            // Several controls are called "Switch", so the name of the row is put in front to tell
            // them apart. A set is enough, because neither the order nor a second visit matters to
            // the checks.
            seen.Add(keys.Focused!.Transform.Parent!.GameObject.Name + "/" + keys.Focused.GameObject.Name);
        }

        Assert.Contains("FullScreen/Switch", seen);
        Assert.Contains("NoFlashing/Switch", seen);
        Assert.Contains("ReducedMotion/Switch", seen);
        // Any control in these two rows will do, so just the row's name is matched. On failure the
        // message lists what the focus did reach.
        Assert.True(seen.Any(s => s.StartsWith("UiScale/", StringComparison.Ordinal)) && seen.Any(s => s.StartsWith("Volume/", StringComparison.Ordinal)), string.Join(", ", seen));
        Assert.Contains(seen, s => s.StartsWith("Volume/", StringComparison.Ordinal));

        game.Runtime.Input.EnqueueKey(null, NavigationKey.Back);
        game.Host.Step(2);
        // Closing must give the focus back to the button that opened the card, or a keyboard
        // player would lose their place.
        Assert.Equal("SettingsOpen", keys.Focused?.GameObject.Name);
    }
}
