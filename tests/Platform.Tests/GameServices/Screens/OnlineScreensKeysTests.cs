/*
 * Checks that Back closes the online leaderboards and cancels the online sign-in card, and that a
 * leaderboard with a single page offers no paging. Each test opens an overlay on its own headless
 * host, fills it with fixed data and steps frames before it looks at the result. Buttons are found
 * by object name through Find, so renaming one in the overlay breaks the test.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Platform.GameServices.Screens;
using Services.Contracts;

namespace Platform.Tests.GameServices.Screens;

/// <summary>The online platform's screens from the keyboard: Escape is their way back, a pager shows what it can do.</summary>
public sealed class OnlineScreensKeysTests : IDisposable
{
    private readonly HeadlessHost _host = new(new CanvasSize(540, 960), "com.example.engine.Player");

    public OnlineScreensKeysTests() => _host.Runtime.MainThread.BindToCurrentThread();

    [Fact]
    public void Escape_closes_the_online_leaderboards_and_a_single_page_disables_its_pager()
    {
        OnlineLeaderboardsOverlay overlay = OnlineLeaderboardsOverlay.Open(_host.Runtime, "Top clickers", "me");
        int request = overlay.BeginRequest();
        LeaderboardEntry[] entries = [new("me", "Sara", 40, 1, DateTimeOffset.UnixEpoch), new("b", "Ben", 30, 2, DateTimeOffset.UnixEpoch)];
        // The page answers the request number from BeginRequest. It is the first page and has no
        // next cursor, so there is nowhere to go either way and both pager buttons must be off.
        overlay.ShowPage(request, overlay.Span, null, new LeaderboardPage("top", overlay.Span, null, 2, entries, NextCursor: null), entries[0]);
        _host.Step();

        foreach (string name in new[] { "Previous", "Next" })
        {
            Button pager = Find(overlay.GameObject, name).GetComponent<Button>()!;
            Text caption = Find(pager.GameObject, "Caption").GetComponent<Text>()!;
            Assert.False(pager.CanPress, $"{name} can be pressed on the only page");
            Assert.True(caption.Tint.Alpha < 255, $"{name}'s caption does not look disabled");
        }

        _host.Runtime.Input.EnqueueKey(null, NavigationKey.Back);
        _host.Step(2);
        Assert.True(overlay.IsDestroyed, "Escape left the online leaderboards open");
    }

    [Fact]
    public void Escape_cancels_the_online_sign_in_card_when_no_field_has_the_keys()
    {
        OnlineSignInOverlay overlay = OnlineSignInOverlay.Open(_host.Runtime, TimeProvider.System);
        int cancelled = 0;
        overlay.CancelRequested = () => cancelled++;
        overlay.ShowPicker([new OnlineSignInOverlay.Profile("c", "Sara")], "games.example");
        // With the text focus cleared, Back goes to the card and not to a field being edited.
        _host.Runtime.Input.SetTextFocus(null);
        _host.Step();

        _host.Runtime.Input.EnqueueKey(null, NavigationKey.Back);
        _host.Step(2);
        // A count, not a flag, so that a second cancel within the two frames would fail too.
        Assert.Equal(1, cancelled);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Searches depth first, the root included, and returns the first match.
    /// </summary>
    private static GameObject Find(GameObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        foreach (Transform child in root.Transform.Children)
        {
            // A branch without the name throws, and the catch moves on to the next child. The
            // search fails only when the last branch has failed, and the message then names the
            // root first asked for.
            try
            {
                return Find(child.GameObject, name);
            }
            catch (InvalidOperationException)
            {
            }
        }

        throw new InvalidOperationException($"no {name} under {root.Name}");
    }
}
