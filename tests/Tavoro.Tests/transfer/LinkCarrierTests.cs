/*
 * Captures a player's settings as link text, changes them, and shows that malformed text leaves
 * them alone while the captured text brings them back.
 */
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.Transfer;

namespace Tavoro.Tests.Transfer;

public sealed class LinkCarrierTests
{
    [Fact]
    public void A_link_code_carries_the_settings_that_travel_and_anything_else_changes_nothing()
    {
        using var game = new GameFixture(MenuScene.Name, signedInPlayer: "Lin");
        game.Host.Step(2);
        GameSettings settings = game.Resolve<GameSettings>();
        LinkCarrier carrier = game.Resolve<LinkCarrier>();
        settings.Change(s => (s.Volume, s.ReducedMotion, s.NoFlashing) = (2, true, true));
        string carried = carrier.Capture();

        // All three values move away from the captured ones, so the final check can pass only if
        // the code restores them.
        settings.Change(s => (s.Volume, s.ReducedMotion, s.NoFlashing) = (GameSettings.MaxVolume, false, false));
        // The last two parse as JSON but hold no settings object, so parsing alone is not enough
        // to accept a text.
        foreach (string other in new[] { "not json", "{\"Volume\":101}", "null", "[]" })
        {
            carrier.Arrived(other);
            Assert.Equal((GameSettings.MaxVolume, false, false), (settings.Volume, settings.ReducedMotion, settings.NoFlashing));
        }

        carrier.Arrived(carried);
        Assert.Equal((2, true, true), (settings.Volume, settings.ReducedMotion, settings.NoFlashing));
    }
}
