using Engine.Injection;
using Tavoro.Scenes;
using Tavoro.Script.Signals;
using Tavoro.Script.Signals.PlayServiesesSignals;
using Tavoro.Script.SuperMode;

namespace Tavoro.Tests.Core;

/// <summary>Who hears each app-wide signal, as the game's rules fix it: the listeners of the menu, of the play screen, and after it.</summary>
public sealed class SignalCatalogueTests
{
    [Fact]
    public void Each_app_wide_signal_has_the_listeners_of_the_catalogue_on_each_screen_and_after_leaving_play()
    {
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Ann");
        var expectedAway = new Dictionary<string, string[]>
        {
            [nameof(AddScoreSignal)] = ["PlayServises.AddScore"],
            [nameof(ClickOnSignal)] = ["PlayServises.GetAchiv"],
            [nameof(MultiAchivmentsSignal)] = ["PlayServises.GiveMultiAchivments"],
            [nameof(ProductConsumedSignal)] = ["ProductManager.SetupConsumable"],
            [nameof(EmotionSignal)] = [],
        };
        Assert.Equal(expectedAway, Listeners(game));

        game.Runtime.Scenes.LoadScene(PlayScene.Name);
        game.Host.Step(2);
        Dictionary<string, string[]> playing = Listeners(game);

        // The play screen adds its own effects (those of the catalogue, and the climb and burst effects
        // drawn beside them); nothing that lives for the whole run hears a tap but the facade.
        Assert.Equal(["PlayServises.AddScore"], playing[nameof(AddScoreSignal)]);
        Assert.Superset(new HashSet<string> { "PlayServises.GetAchiv", "Mover.OnClick", "EnableArrowParticle.ClicksCount" }, playing[nameof(ClickOnSignal)].ToHashSet());
        Assert.All(playing[nameof(ClickOnSignal)].Where(l => !l.StartsWith("PlayServises.", StringComparison.Ordinal)), l => Assert.True(PlaySceneComponent(game, l), l));
        Assert.All(playing[nameof(EmotionSignal)], l => Assert.True(PlaySceneComponent(game, l), l));
        Assert.Empty(playing[nameof(ProductConsumedSignal)]);

        game.Runtime.Scenes.LoadScene(MenuScene.Name);
        game.Host.Step(2);
        Assert.Equal(expectedAway, Listeners(game));

        // Firing with nobody listening completes without error.
        game.Resolve<EmotionSignal>().Fire(game.Host.Scene.Roots[0]);
    }

    private static Dictionary<string, string[]> Listeners(GameFixture game) => new()
    {
        [nameof(AddScoreSignal)] = Names(game.Resolve<AddScoreSignal>().Listeners),
        [nameof(ClickOnSignal)] = Names(game.Resolve<ClickOnSignal>().Listeners),
        [nameof(MultiAchivmentsSignal)] = Names(game.Resolve<MultiAchivmentsSignal>().Listeners),
        [nameof(ProductConsumedSignal)] = Names(game.Resolve<ProductConsumedSignal>().Listeners),
        [nameof(EmotionSignal)] = Names(game.Resolve<EmotionSignal>().Listeners),
    };

    private static string[] Names<T>(IReadOnlyList<T> listeners) where T : Delegate
        => [.. listeners.Select(l => $"{l.Target?.GetType().Name}.{l.Method.Name}").Order(StringComparer.Ordinal)];

    // A listener that is a component of the loaded play scene goes when the scene goes.
    private static bool PlaySceneComponent(GameFixture game, string listener)
    {
        string type = listener[..listener.IndexOf('.', StringComparison.Ordinal)];
        return game.Host.Scene.Name == PlayScene.Name && game.Host.Scene.AllComponents().Any(c => c.GetType().Name == type);
    }
}
