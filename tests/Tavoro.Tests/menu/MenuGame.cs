using Engine.Core;
using Engine.UI;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using static ProjectContextSO;

namespace Tavoro.Tests.Menu;

/// <summary>
/// A headless run that opens on the menu, on a local platform whose data folder and device save are
/// prepared before the app starts: a remembered player (signed in by the gate's first request), their
/// leaderboard entry, and a saved record.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public const string Board = GPGSIds.leaderboard_top_clicker;

    private readonly string _folder;

    public MenuGame(string? player = null, long? leaderboard = null, GlobalHolder? saved = null, Action<string>? prepareFolder = null)
    {
        _folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        prepareFolder?.Invoke(_folder);
        if (player is not null)
        {
            using LocalGameStore store = LocalGameStore.InFolder(_folder);
            Player = store.CreateProfile(player);
            store.Remember(Player.UserId);
            if (leaderboard is { } value)
            {
                store.ReportScore(Board, Player.UserId, value);
            }
        }

        Game = new GameFixture(MenuScene.Name, gameServices: runtime =>
        {
            if (saved is not null)
            {
                // Before the game is registered with this runtime, which tells its serialiser of the game's records.
                runtime.Json.AddTypes(GameJson.Default);
                runtime.Preferences.SetString(Constant.SavedScore, runtime.Json.Serialize(saved));
            }

            return LocalGameServices.Create(runtime, _folder);
        });
    }

    public GameFixture Game { get; }

    public UserProfile? Player { get; }

    /// <summary>
    /// Searches the current scene, so it throws once another scene, such as play, has replaced the
    /// menu.
    /// </summary>
    public MenuManager Manager => Game.Host.Scene.AllComponents().OfType<MenuManager>().Single();

    public Popupscreator Popups => Game.Resolve<Popupscreator>();

    /// <summary>
    /// An entry whose popup object has been destroyed is not counted, even if it is still in the
    /// list.
    /// </summary>
    public int LoadingPopups => Popups.Popup.Count(p => p.Id == "CustomPopup" && GameObject.Exists(p.Popup));

    public string ScoreText => Manager.Score.Content;

    public string SignInCaption => Manager.SignInText.Content;

    public string? SavedJson => Game.Host.Preferences.HasKey(Constant.SavedScore) ? Game.Host.Preferences.GetString(Constant.SavedScore) : null;

    /// <summary>
    /// Lies in the persistent scene, not in the menu's. Null covers both an overlay that was not
    /// found and one already destroyed.
    /// </summary>
    public GameObject? SignInOverlay => Game.Runtime.PersistentScene.Find("GameServicesSignIn") is { IsDestroyed: false } o ? o : null;

    /// <summary>The names of the menu's command buttons that are shown.</summary>
    public string[] VisibleButtons()
    {
        MenuManager m = Manager;
        // The result keeps the order of this array, and tests compare against that order.
        Button[] all = [m.Achivment, m.LeaderBoard, m.Play, m.SignIn, m.Store, m.ShareImage, m.GoToMarket, m.BubbleMode];
        return all.Where(b => b.GameObject.ActiveInHierarchy).Select(b => b.GameObject.Name).ToArray();
    }

    /// <summary>Lets the platform finish and its answers reach the game, a few times over (answers lead to further requests).</summary>
    public void Settle(int rounds = 3)
    {
        for (int i = 0; i < rounds; i++)
        {
            Game.SettlePlatform();
        }
    }

    public void Tap(GameObject target)
    {
        Game.Host.Tap(target);
        Game.Host.Step();
    }

    /// <summary>
    /// Matches are numbered depth first, parent before children; an index past the last match
    /// throws.
    /// </summary>
    public void TapOverlay(string name, int index = 0)
    {
        GameObject overlay = SignInOverlay ?? throw new InvalidOperationException("the sign-in overlay is not open");
        var found = new List<GameObject>();
        Collect(overlay, name, found);
        Tap(found[index]);
    }

    private static void Collect(GameObject go, string name, List<GameObject> into)
    {
        if (go.Name == name)
        {
            into.Add(go);
        }

        foreach (Transform child in go.Transform.Children)
        {
            Collect(child.GameObject, name, into);
        }
    }

    public string Shot(string name)
    {
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name + ".png");
        Game.Host.SaveScreenshot(path);
        return path;
    }

    public void Dispose()
    {
        Game.Dispose();
        // An IOException only leaves a folder behind in the temp directory and does not fail the
        // test; other exceptions still surface.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
