/*
 * Runs the game's menu scene against a real local server that is stopped and started again, and
 * checks that the menu recovers without help from the player. A first rig leaves a profile and a
 * score behind; a second rig on the same data folder boots the menu while the server is down.
 * InitializeAsync starts the server before the test, and DisposeAsync closes the rigs before it.
 */
using Engine.Core;
using Platform.GameServices;
using Platform.GameServices.Screens;
using Server.Tests;
using Tavoro.Scenes;

namespace Online.Tests;

/// <summary>The game's own menu on the online platform: what the player sees when the server goes and comes back.</summary>
[Collection(PostgresCollection.Name)]
public sealed class MenuOnlineTests : IClassFixture<Database>, IAsyncLifetime, IDisposable
{
    private const string Board = "XPTAVORODESKTOP1L1";

    private readonly Database _database;
    private readonly List<OnlineRig> _rigs = new();
    private LiveServer _server = null!;

    public MenuOnlineTests(Database database) => _database = database;

    public async Task InitializeAsync()
    {
        using System.Security.Cryptography.ECDsa key = DemoKey.Load();
        _server = new LiveServer(_database.Fresh(), key.ExportSubjectPublicKeyInfoPem());
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Two rigs may share one folder: the first deletes it, and OnlineRig swallows the
        // IOException if the second finds it gone.
        foreach (OnlineRig rig in _rigs)
        {
            rig.Dispose();
        }

        await _server.DisposeAsync();
    }

    public void Dispose() => _server.Dispose();

    private static MenuManager Menu(OnlineRig rig) => rig.Host.Scene.AllComponents().OfType<MenuManager>().Single();

    private static void BootMenu(OnlineRig rig)
    {
        GameSetup.Register(rig.Host.Runtime);
        rig.Host.Boot(new ProjectContextSO(new Tavoro.Script.HostServices { GameServices = rig.Services }), "Menu");
    }

    [SkippableFact]
    public async Task The_menu_waits_out_a_server_that_is_away_and_signs_in_by_itself_when_it_is_back_with_nothing_lost()
    {
        OnlineRig first = new(_server.Address);
        _rigs.Add(first);
        first.SignInAsNew("Gus");
        first.Services.ReportScore(25, Board, _ => { });
        first.WaitFor(() => first.Services.Unsent.Count == 0, "the first post");
        string folder = first.DataFolder;
        // Only the services are closed, because disposing the rig would delete the folder the next
        // one needs.
        first.Services.Dispose();

        await _server.StopAsync();
        OnlineRig rig = new(_server.Address, folder);
        _rigs.Add(rig);
        BootMenu(rig);
        MenuManager menu = Menu(rig);
        // Waiting for the delay to grow shows that the menu kept trying after its first failure.
        rig.WaitFor(() => rig.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Unreachable && menu.RetryDelay >= 4, "two failed sign-ins");
        Assert.False(menu.Play.GameObject.ActiveSelf);
        Assert.StartsWith($"Can't reach the game services at 127.0.0.1:{_server.Port}: trying again in ", rig.Services.SignInScreen!.Message, StringComparison.Ordinal);

        // Back, and slow: every answer takes 0.7 s. The menu asks again by itself; frames go on meanwhile.
        _server.Delay = TimeSpan.FromMilliseconds(700);
        await _server.StartAsync();
        long frames = rig.Host.Runtime.FrameCount;
        rig.WaitFor(() => menu.Play.GameObject.ActiveSelf, "the signed-in menu", seconds: 60);
        // WaitFor counts a frame per step, so a step that blocked on the 0.7 s answers would leave
        // this count low.
        Assert.True(rig.Host.Runtime.FrameCount - frames > 60);
        Assert.Null(rig.Services.SignInScreen);
        // The score was posted by the first rig, so it outlived both the restart of the server and
        // the change of rig.
        Assert.Equal("25", menu.Score.Content);
        Assert.DoesNotContain(rig.SendingThreads, t => t == rig.MainThreadId);
    }
}
