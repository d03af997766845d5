/*
 * Drives the online platform end to end: a rig plays one machine with its data folder, and a
 * LiveServer in this process answers it over loopback from a test database. InitializeAsync starts
 * the server, Rig makes the machines, and DisposeAsync ends them before the server. A test calls
 * the services or the callbacks of the cards on screen, then uses WaitFor to let frames run until
 * the result shows. A restart is played by disposing a rig's services and making a new rig on the
 * same folder. Helpers seed players over HTTP and read or empty the database directly.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using Engine.Core;
using Platform.Ads;
using Platform.GameServices;
using Platform.GameServices.Online;
using Platform.GameServices.Screens;
using Server.Tests;
using Services.Contracts;

namespace Online.Tests;

/// <summary>The online platform against the real server on loopback, on a database of this class's own.</summary>
[Collection(PostgresCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OnlinePlatformTests : IClassFixture<Database>, IAsyncLifetime, IDisposable
{
    private const string Board = "XPTAVORODESKTOP1L1";
    private const string FirstAchievement = "XPTAVORODESKTOP1A2";

    private readonly Database _database;
    /// <summary>
    /// Rigs made by Rig, kept for DisposeAsync. Some tests have already disposed the services of a
    /// rig on this list, so disposing the rig afterwards has to work.
    /// </summary>
    private readonly List<OnlineRig> _rigs = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method; the constructor leaves it
    /// null.
    /// </summary>
    private LiveServer _server = null!;

    public OnlinePlatformTests(Database database) => _database = database;

    /// <summary>
    /// xUnit makes a new instance of the class for a test, so the server and the database from
    /// Fresh are the test's own. The server gets the public half of the key as text, which outlives
    /// the key disposed at the end of this method.
    /// </summary>
    public async Task InitializeAsync()
    {
        using ECDsa key = DemoKey.Load();
        _server = new LiveServer(_database.Fresh(), key.ExportSubjectPublicKeyInfoPem());
        await _server.StartAsync();
    }

    /// <summary>
    /// Ends the clients first, so none is left calling a server that has gone.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (OnlineRig rig in _rigs)
        {
            rig.Dispose();
        }

        await _server.DisposeAsync();
    }

    /// <summary>
    /// xUnit calls this after DisposeAsync, when the server has stopped already;
    /// LiveServer.StopAsync then finds no running app and does nothing.
    /// </summary>
    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Makes a machine and lists it for disposal. Passing the folder of an earlier rig makes it the
    /// same machine started again; without a server address it talks to this test's own.
    /// </summary>
    private OnlineRig Rig(string? folder = null, TimeSpan? callTimeout = null, Uri? server = null)
    {
        var rig = new OnlineRig(server ?? _server.Address, folder, callTimeout);
        _rigs.Add(rig);
        return rig;
    }

    [SkippableFact]
    public void A_new_profile_is_made_on_the_server_its_credential_kept_private_and_signed_in_silently_next_time()
    {
        OnlineRig first = Rig();
        first.SignInAsNew("Ana");
        string anaId = first.Services.LocalUserId;
        Assert.StartsWith("p", anaId, StringComparison.Ordinal);
        string file = Path.Combine(first.DataFolder, DeviceProfiles.FileName);
        // The exact mode 0600: a bit for the group or for others fails the test too.
        // File.GetUnixFileMode does not work on Windows, hence the attribute on the class.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Looks for the credentials of the machine's profiles in the captured log messages, since
        // a credential is enough to sign in.
        Assert.DoesNotContain(first.Host.LogCapture.Messages, l => first.Services.Profiles.Any(p => l.Contains(p.Credential, StringComparison.Ordinal)));

        // The server checks names: another machine's "ANA" is refused, and its answer is shown in the card.
        OnlineRig other = Rig();
        other.Services.Activate();
        other.Services.Authenticate((_, _) => { });
        other.WaitFor(() => other.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        other.Services.SignInScreen!.CreateRequested!("ANA");
        other.WaitFor(() => other.Services.SignInScreen!.Message.Length > 0, "the refusal");
        Assert.Equal("There is already a profile named \"ANA\".", other.Services.SignInScreen!.Message);
        Assert.Empty(other.Services.Profiles);

        // The next start signs the remembered profile in by itself, with no card.
        string folder = first.DataFolder;
        // Disposed before the second rig opens the folder, so that two platforms do not share its
        // files.
        first.Services.Dispose();
        OnlineRig again = Rig(folder);
        again.Services.Activate();
        again.WaitFor(() => again.Services.IsAuthenticated, "the silent sign-in");
        Assert.Equal(anaId, again.Services.LocalUserId);
        Assert.Null(again.Services.SignInScreen);

        // The card lists this machine's profiles by the names the server knows after a sign-out.
        again.Services.SignOut();
        again.Services.Authenticate((_, _) => { });
        again.WaitFor(() => again.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        Assert.Equal(["Ana"], again.Services.SignInScreen!.ShownProfiles.Select(p => p.Name));
        // Requests must go out from other threads than the one that runs the frames, or a slow
        // server would stall the game.
        Assert.DoesNotContain(again.SendingThreads, t => t == again.MainThreadId);
    }

    /// <summary>
    /// Activate starts the silent sign-in and Authenticate asks again at once, before a frame has
    /// run. The second request has to join the attempt under way: the rig started on the old folder
    /// records exactly one POST to the sessions route, and its answer also serves the callback.
    /// </summary>
    [SkippableFact]
    public void A_start_signs_the_remembered_profile_in_with_one_call_even_when_the_menu_asks_at_once()
    {
        OnlineRig first = Rig();
        first.SignInAsNew("Cy");
        string folder = first.DataFolder;
        first.Services.Dispose();

        OnlineRig again = Rig(folder);
        bool? answer = null;
        again.Services.Activate();
        again.Services.Authenticate((ok, _) => answer = ok);
        again.WaitFor(() => answer is not null, "the sign-in answer");

        Assert.True(answer);
        Assert.Equal("Cy", again.Services.LocalUserName);
        Assert.Equal(["POST " + Routes.Sessions], again.RequestLines);
    }

    [SkippableFact]
    public void A_damaged_profiles_file_is_told_on_the_card_with_the_copy_kept()
    {
        string folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // JSON that breaks off inside a string, so it cannot be parsed. It is written before the
        // rig exists, because the platform is to find it at its start.
        File.WriteAllText(Path.Combine(folder, DeviceProfiles.FileName), "{\"servers\": {\"http://");
        OnlineRig rig = Rig(folder);

        rig.Services.Activate();
        rig.Services.Authenticate((_, _) => { });
        rig.WaitFor(() => rig.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");

        Assert.Equal(GameServicesPlatform.ProfilesSetAsideNotice, rig.Services.SignInScreen!.Message);
        Assert.Single(Directory.GetFiles(folder, DeviceProfiles.FileName + ".damaged-*"));
    }

    /// <summary>
    /// Three machines share one code. The first asks for it from its card, the second spends it,
    /// and the third shows that it is spent.
    /// </summary>
    [SkippableFact]
    public void A_link_code_moves_a_profile_to_another_machine_once()
    {
        OnlineRig home = Rig();
        home.SignInAsNew("Bo");
        home.Services.SignOut();
        home.Services.Authenticate((_, _) => { });
        home.WaitFor(() => home.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        OnlineSignInOverlay card = home.Services.SignInScreen!;
        card.CodeRequested!(card.ShownProfiles[0]);
        home.WaitFor(() => card.ShownCode.Length > 0, "the link code");

        OnlineRig laptop = Rig();
        bool? answer = null;
        laptop.Services.Activate();
        laptop.Services.Authenticate((ok, _) => answer = ok);
        laptop.WaitFor(() => laptop.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        // Sent in lower case to show that letter case does not matter; the third machine sends it
        // as shown, so its refusal is not about the case.
        laptop.Services.SignInScreen!.LinkRequested!(card.ShownCode.ToLowerInvariant());
        laptop.WaitFor(() => answer is not null, "the link");
        Assert.True(answer);
        Assert.Equal("Bo", laptop.Services.LocalUserName);

        OnlineRig third = Rig();
        third.Services.Activate();
        third.Services.Authenticate((_, _) => { });
        third.WaitFor(() => third.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        third.Services.SignInScreen!.LinkRequested!(card.ShownCode);
        third.WaitFor(() => third.Services.SignInScreen!.Message.Length > 0, "the refusal");
        Assert.Contains("used already", third.Services.SignInScreen!.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Cancel_is_the_players_own_failure_and_an_unreachable_server_counts_down_the_menus_pause()
    {
        OnlineRig rig = Rig();
        var answers = new List<(bool Ok, bool Cancelled)>();
        rig.Services.Activate();
        // LastSignInCancelled is read inside the callback, so the pair holds its value at the
        // moment of the answer.
        rig.Services.Authenticate((ok, _) => answers.Add((ok, rig.Services.LastSignInCancelled)));
        rig.WaitFor(() => rig.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        rig.Services.SignInScreen!.CancelRequested!();
        rig.WaitFor(() => answers.Count == 1, "the cancel");
        Assert.Equal((false, true), answers[0]);
        Assert.Null(rig.Services.SignInScreen);

        // Nothing listens on this port: each failure is the platform's, and the card says when the menu asks again.
        var closed = new LiveServer(string.Empty, string.Empty);
        // LiveServer's constructor just picks a free port, and StartAsync is not called, so the
        // address has no server behind it.
        OnlineRig lost = Rig(server: closed.Address);
        lost.Services.Activate();
        var failures = new List<bool>();
        // One failure at a time: the next request waits for the last answer, so the pause of 8 s
        // checked below is the one after the fourth failure.
        for (int i = 1; i <= 4; i++)
        {
            // Adds true for a sign-in that worked or that the player cancelled, so a false means a
            // failure of the platform.
            lost.Services.Authenticate((ok, _) => failures.Add(ok || lost.Services.LastSignInCancelled));
            lost.WaitFor(() => failures.Count == i, "failure " + i);
        }

        Assert.All(failures, f => Assert.False(f));
        Assert.Equal(OnlineSignInOverlay.Mode.Unreachable, lost.Services.SignInScreen!.State);
        Assert.Equal($"Can't reach the game services at 127.0.0.1:{closed.Port}: trying again in 8 s", lost.Services.SignInScreen.Message);
    }

    [SkippableFact]
    public async Task A_server_that_never_answers_becomes_a_failure_after_the_timeout_while_frames_go_on()
    {
        OnlineRig rig = Rig(callTimeout: TimeSpan.FromMilliseconds(400));
        _server.Silent = true;
        bool? answer = null;
        rig.Services.Activate();
        rig.Services.Authenticate((ok, _) => answer = ok);
        long before = rig.Host.Runtime.FrameCount;
        rig.WaitFor(() => answer is not null, "the timed-out sign-in", seconds: 15);
        Assert.False(answer);
        Assert.False(rig.Services.LastSignInCancelled);
        // A call that blocked the frame loop would leave the count almost where it was.
        Assert.True(rig.Host.Runtime.FrameCount - before > 10, "frames kept running while the call waited");
        Assert.DoesNotContain(rig.SendingThreads, t => t == rig.MainThreadId);
        // Stopping clears Silent, which lets requests held in the middleware go on, and the start
        // leaves an answering server for the teardown.
        await _server.StopAsync();
        await _server.StartAsync();
    }

    [SkippableFact]
    public async Task Scores_reported_while_the_server_is_down_reach_it_when_it_is_back_before_a_load_answers()
    {
        OnlineRig rig = Rig();
        rig.SignInAsNew("Cy");
        var reported = new List<bool>();
        rig.Services.ReportScore(12, Board, reported.Add);
        rig.WaitFor(() => rig.Services.Unsent.Count == 0 && reported.Count == 1, "the first post");

        await _server.StopAsync();
        rig.Services.ReportScore(40, Board, reported.Add);
        // The callback alone does not tell that the post failed, so DeliveryFailing is waited for
        // as well.
        rig.WaitFor(() => reported.Count == 2 && rig.Services.DeliveryFailing, "the failed post");
        // Both answers are true: a score counts as reported once it is kept on this machine, even
        // with the server down.
        Assert.Equal([true, true], reported);
        Assert.Equal(40, Assert.Single(rig.Services.Unsent).Score);

        // The process ends while the server is away: the score waits in the data folder for the next start.
        string folder = rig.DataFolder;
        rig.Services.Dispose();
        await _server.StartAsync();
        OnlineRig next = Rig(folder);
        next.Services.Activate();
        next.WaitFor(() => next.Services.IsAuthenticated, "the silent sign-in");
        IReadOnlyList<ScoreEntry>? page = null;
        next.Services.LoadScores(Board, p => page = p);
        next.WaitFor(() => page is not null, "the load");
        // The server held 12 until this start. A page with 40 shows that the kept score was posted
        // before the load was answered.
        Assert.Equal(40, page!.Single(e => e.UserId == next.Services.LocalUserId).Value);
        Assert.Empty(next.Services.Unsent);
        Assert.Equal(40, await ServerScoreAsync("Cy"));
    }

    [SkippableFact]
    public async Task An_unlock_made_while_the_server_is_down_reaches_it_at_the_next_start()
    {
        const string Store = "XPTAVORODESKTOP1A1";
        OnlineRig rig = Rig();
        rig.SignInAsNew("Dee");
        await _server.StopAsync();
        var answered = new List<bool>();
        rig.Services.ReportProgress(Store, 100, answered.Add);
        // Waits for the answer to come, whatever it says, so that the unlock has been handled
        // before the services are disposed.
        rig.WaitFor(() => answered.Count == 1, "the unlock's answer");
        string folder = rig.DataFolder;
        rig.Services.Dispose();

        await _server.StartAsync();
        OnlineRig next = Rig(folder);
        next.Services.Activate();
        // The log line tells that the kept unlock went out, so the load below reads the state
        // after it.
        next.WaitFor(() => next.Host.LogCapture.Messages.Any(m => m.Contains("the kept unlock of", StringComparison.Ordinal)), "the kept unlock delivered");
        IReadOnlyList<AchievementState>? states = null;
        next.Services.LoadAchievements(a => states = a);
        next.WaitFor(() => states is not null, "the achievements");
        Assert.True(states!.Single(a => a.AchievementId == Store).IsUnlocked);
    }

    [SkippableFact]
    public async Task A_post_that_failed_is_tried_again_by_itself_once_the_server_is_back()
    {
        OnlineRig rig = Rig();
        rig.SignInAsNew("Ed");
        await _server.StopAsync();
        rig.Services.ReportScore(70, Board, _ => { });
        rig.WaitFor(() => rig.Services.DeliveryFailing, "the failed post");
        Assert.Equal(ServiceTrouble.ServerAway, rig.Services.Trouble);

        // No load, no pause, no new score: the retry alone brings it to the server.
        await _server.StartAsync();
        // The wait is long because the retry comes at the platform's own time, with nothing here
        // to hurry it.
        rig.WaitFor(() => rig.Services.Unsent.Count == 0 && !rig.Services.DeliveryFailing, "the retried post", seconds: 40);
        Assert.Equal(ServiceTrouble.None, rig.Services.Trouble);
        Assert.Equal(70, await ServerScoreAsync("Ed"));
        Assert.Single(rig.Host.LogCapture.Messages, m => m.Contains("the kept scores reached the server", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_reward_receipt_lets_the_server_take_the_jump_it_made()
    {
        OnlineRig rig = Rig();
        rig.SignInAsNew("Di");
        rig.Services.ReportScore(10, Board, _ => { });
        rig.WaitFor(() => rig.Services.Unsent.Count == 0, "the first post");

        using ECDsa key = DemoKey.Load();
        // Signs receipts with the key whose public half the server was started with, and hands the
        // rewards to the rig's services.
        using var network = new AdNetwork(rig.Host.Runtime, new AdNetworkOptions { ReceiptSigningKey = key.ExportPkcs8PrivateKeyPem() }) { RewardReceiver = rig.Services };
        network.Grant("demo-pub-4827150936281745/1", new AdReward("clicks", 500));

        // 10 + 500: far more than play makes in a moment, explained by the receipt.
        rig.Services.ReportScore(510, Board, _ => { });
        rig.WaitFor(() => rig.Services.Unsent.Count == 0, "the rewarded post");
        // A receipt is spent with the post it explains, so none is left on the profile to be sent
        // again.
        Assert.Empty(rig.Services.Profiles.Single(p => p.PlayerId == rig.Services.LocalUserId).Receipts);
        Assert.Equal(ServiceTrouble.None, rig.Services.Trouble);

        // The same jump with no receipt is kept, not taken.
        OnlineRig cheat = Rig();
        cheat.SignInAsNew("Ed");
        cheat.Services.ReportScore(5000, Board, _ => { });
        cheat.WaitFor(() => cheat.Host.LogCapture.Messages.Any(l => l.Contains("does not take the score 5000 yet", StringComparison.Ordinal)), "the refusal");
        Assert.Equal(5000, Assert.Single(cheat.Services.Unsent).Score);
        Assert.Equal(ServiceTrouble.ScoreHeldBack, cheat.Services.Trouble);

        // Held back for its own player only: another player signed in on this machine hears of nothing.
        cheat.Services.SignOut();
        Assert.Equal(ServiceTrouble.None, cheat.Services.Trouble);
    }

    [SkippableFact]
    public async Task The_leaderboards_screen_pages_each_span_and_keeps_the_players_own_row_in_sight()
    {
        // Seeds twenty players with 1001 to 1020 points, so the rig's player with 7 is 21st.
        for (int i = 1; i <= 20; i++)
        {
            await SeedPlayerAsync("Seed" + i, 1000 + i);
        }

        OnlineRig rig = Rig();
        rig.SignInAsNew("Fay");
        rig.Services.ReportScore(7, Board, _ => { });
        rig.WaitFor(() => rig.Services.Unsent.Count == 0, "the post");
        rig.Services.ShowLeaderboardUI();
        OnlineLeaderboardsOverlay screen = null!;
        // PagesShown counts the pages that have arrived. The pattern is false while the screen is
        // null, and the condition stores the screen as it polls.
        rig.WaitFor(() => (screen = rig.Services.LeaderboardsScreen!) is { PagesShown: 1 }, "the first page");
        Assert.Equal(LeaderboardSpan.AllTime, screen.Span);
        // A full page plus the player's own row, pinned below because rank 21 is not on the first
        // page.
        Assert.Equal(screen.PageRows + 1, screen.Shown.Count);
        Assert.Equal([1020L, 1019], screen.Shown.Take(2).Select(e => e.Score));
        Assert.Equal(("Fay", 21L), (screen.Shown[^1].DisplayName, screen.Shown[^1].Rank));
        Assert.True(screen.ShowsOwnRow);

        screen.Next();
        rig.WaitFor(() => screen.PagesShown == 2, "the second page");
        // The first page took 1020 down to 1006, 15 rows, which leaves five seeded players and the
        // player's 7. The own row is now in its place, so nothing is pinned.
        Assert.Equal([1005L, 1004, 1003, 1002, 1001, 7], screen.Shown.Select(e => e.Score));
        Assert.False(screen.HasNextPage);
        screen.Previous();
        rig.WaitFor(() => screen.PagesShown == 3, "the first page again");
        Assert.Equal(1020, screen.Shown[0].Score);

        screen.Show(LeaderboardSpan.Day);
        rig.WaitFor(() => screen.PagesShown == 4, "today");
        Assert.Equal(LeaderboardSpan.Day, screen.Span);
        Assert.Contains(screen.Shown, e => e.DisplayName == "Fay");
    }

    [SkippableFact]
    public async Task What_the_moderators_do_reaches_the_player_in_plain_words()
    {
        await SeedPlayerAsync("Above", 1000);
        OnlineRig rig = Rig();
        rig.SignInAsNew("Gus");
        rig.Services.ReportScore(7, Board, _ => { });
        rig.WaitFor(() => rig.Services.Unsent.Count == 0, "the post");
        var moderation = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Server.Moderation.ModerationService>(_server.Services);
        var op = new Server.Moderation.ActingOperator(1, "Olga");
        // The moderation calls take the numeric id, which TryParse reads from the id text the
        // client knows.
        Assert.True(Server.Storage.PlayerIds.TryParse(rig.Services.LocalUserId, out long gus));

        // Hidden: the own row, pinned under the page, says so; no one else sees it.
        await moderation.HideAsync(op, gus, "test", CancellationToken.None);
        rig.Services.ShowLeaderboardUI();
        OnlineLeaderboardsOverlay screen = null!;
        rig.WaitFor(() => (screen = rig.Services.LeaderboardsScreen!) is { PagesShown: 1 }, "the board");
        Assert.Equal(["Above", "Gus"], screen.Shown.Select(e => e.DisplayName));
        Assert.True(screen.Shown[^1].Hidden);
        Assert.True(screen.ShowsHidden);
        // With this variable set to a folder, the screens are also saved as pictures to look at;
        // unset or empty, nothing is written and the checks are the same.
        if (Environment.GetEnvironmentVariable("XP_TAVORO_LOOK") is { Length: > 0 } looks)
        {
            File.WriteAllBytes(Path.Combine(looks, "leaderboard-hidden.png"), rig.Host.RenderPng());
        }

        Engine.Core.GameObject.Destroy(rig.Services.LeaderboardsScreen!.GameObject);
        await moderation.UnhideAsync(op, gus, "test", CancellationToken.None);

        // A reset name: the next sign-in says so and offers a new one.
        await moderation.ResetNameAsync(op, gus, "Player 4242", "test", CancellationToken.None);
        rig.Services.SignOut();
        rig.Services.Authenticate((_, _) => { });
        rig.WaitFor(() => rig.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        rig.Services.SignInScreen!.Picked!(rig.Services.SignInScreen.ShownProfiles[0]);
        rig.WaitFor(() => rig.Services.RenameScreen?.State == OnlineSignInOverlay.Mode.Rename, "the rename card");
        Assert.Equal("Player 4242", rig.Services.LocalUserName);
        if (Environment.GetEnvironmentVariable("XP_TAVORO_LOOK") is { Length: > 0 } looks2)
        {
            File.WriteAllBytes(Path.Combine(looks2, "rename.png"), rig.Host.RenderPng());
        }

        // A refused name leaves the rename card open with the reason, so a second name can be
        // tried on it; the card closes once a name is accepted.
        rig.Services.RenameScreen!.RenameRequested!("Above");
        rig.WaitFor(() => rig.Services.RenameScreen!.Message.Length > 0, "the refusal");
        Assert.Equal("There is already a profile named \"Above\".", rig.Services.RenameScreen!.Message);
        rig.Services.RenameScreen!.RenameRequested!("Gus Again");
        rig.WaitFor(() => rig.Services.RenameScreen is null, "the new name");
        Assert.Equal("Gus Again", rig.Services.LocalUserName);

        // Banned: the session ends, a score made meanwhile stays kept, and the card says why in plain words.
        await moderation.BanAsync(op, gus, "test", CancellationToken.None);
        // The ban is noticed when the client next talks to the server, here by posting this score.
        rig.Services.ReportScore(9, Board, _ => { });
        rig.WaitFor(() => rig.Host.LogCapture.Messages.Any(l => l.Contains("moderators banned the profile Gus Again", StringComparison.Ordinal)), "the ban");
        Assert.Equal(9, Assert.Single(rig.Services.Unsent).Score);
        rig.Services.SignOut();
        rig.Services.Authenticate((_, _) => { });
        rig.WaitFor(() => rig.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        rig.Services.SignInScreen!.Picked!(rig.Services.SignInScreen.ShownProfiles[0]);
        rig.WaitFor(() => rig.Services.SignInScreen!.Message.Length > 0, "the refusal");
        // The name stands between the Unicode isolates U+2068 and U+2069, which keep a
        // right-to-left name from reordering the sentence around it.
        Assert.Equal("\u2068Gus Again\u2069 is banned from online play by the game's moderators.", rig.Services.SignInScreen!.Message);
        if (Environment.GetEnvironmentVariable("XP_TAVORO_LOOK") is { Length: > 0 } looks3)
        {
            File.WriteAllBytes(Path.Combine(looks3, "banned.png"), rig.Host.RenderPng());
        }
    }

    [SkippableFact]
    public async Task A_profile_on_the_card_is_renamed_on_the_server_and_forgotten_on_this_machine_only()
    {
        await SeedPlayerAsync("Above", 10);
        OnlineRig rig = Rig();
        rig.SignInAsNew("Ida");
        // Read while the profile is signed in, since LocalUserId belongs to the current player and
        // the sign-out follows.
        Assert.True(Server.Storage.PlayerIds.TryParse(rig.Services.LocalUserId, out long ida));
        rig.Services.SignOut();
        rig.SignInAsNew("Jon");
        rig.Services.SignOut();
        string file = Path.Combine(rig.DataFolder, DeviceProfiles.FileName);
        rig.Services.Authenticate((_, _) => { });
        rig.WaitFor(() => rig.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        OnlineSignInOverlay card = rig.Services.SignInScreen!;
        Assert.Equal(["Ida", "Jon"], card.ShownProfiles.Select(p => p.Name));
        // Held from before the deletion: its credential is looked for in the files and used to
        // sign in at the end.
        OnlineSignInOverlay.Profile jon = card.ShownProfiles[1];

        // Edit puts the name in the field and Save sends the new one; the server chooses names once, and says so.
        void Rename(string name)
        {
            // Works on the first row, which must still bear its old name when the edit starts. The
            // card is fetched from the services at each step and not held.
            RowButton(rig.Services.SignInScreen!, "Rename", 0).Press();
            Assert.Equal("Ida", rig.Services.SignInScreen!.NameField!.Value);
            rig.Services.SignInScreen!.NameField!.SetValue(name);
            rig.Services.SignInScreen!.NameField!.Submitted!();
            rig.WaitFor(() => rig.Services.SignInScreen!.Message.Length > 0, "the answer to " + name);
        }

        Rename("Ida Two");
        Assert.Equal("\u2068Ida\u2069 keeps its name: the server lets a name be chosen once, and again only after the game's moderators reset it.", card.Message);
        var moderation = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Server.Moderation.ModerationService>(_server.Services);
        // The name was chosen when the profile was made, which used up the one choice. Resetting
        // it, even to the same name, allows another.
        await moderation.ResetNameAsync(new Server.Moderation.ActingOperator(1, "Olga"), ida, "Ida", "test", CancellationToken.None);
        Rename("Above");
        Assert.Equal("There is already a profile named \"Above\". Try another name.", rig.Services.SignInScreen!.Message);
        Assert.Contains("\"Ida\"", File.ReadAllText(file), StringComparison.Ordinal);
        Rename("Ida Two");
        card = rig.Services.SignInScreen!;
        Assert.Equal("\u2068Ida\u2069 is now called \u2068Ida Two\u2069.", card.Message);
        Assert.Equal(["Ida Two", "Jon"], card.ShownProfiles.Select(p => p.Name));
        Assert.Null(card.Renaming);
        if (Environment.GetEnvironmentVariable("XP_TAVORO_LOOK") is { Length: > 0 } looks)
        {
            File.WriteAllBytes(Path.Combine(looks, "online-card-renamed.png"), rig.Host.RenderPng());
        }

        // Delete asks first and changes nothing; pressed again it forgets Jon here, keeping a private copy.
        string before = File.ReadAllText(file);
        // The first press changes the message alone; the file's text is compared with the copy
        // read just before.
        RowButton(card, "Delete", 1).Press();
        Assert.StartsWith("Forget \u2068Jon\u2069 on this machine? It stays on the server", card.Message, StringComparison.Ordinal);
        rig.WaitFor(() => true, "a frame");
        Assert.Equal(before, File.ReadAllText(file));
        if (Environment.GetEnvironmentVariable("XP_TAVORO_LOOK") is { Length: > 0 } looks2)
        {
            File.WriteAllBytes(Path.Combine(looks2, "online-card-forget-asked.png"), rig.Host.RenderPng());
        }

        RowButton(card, "Delete", 1).Press();
        rig.WaitFor(() => rig.Services.SignInScreen!.ShownProfiles.Count == 1, "the list without Jon");
        Assert.Equal("Ida Two", Assert.Single(rig.Services.SignInScreen!.ShownProfiles).Name);
        Assert.Contains("forgotten here and stays on the server", rig.Services.SignInScreen!.Message, StringComparison.Ordinal);
        // The list on the card and the file are waited for separately, as one may change before
        // the other.
        rig.WaitFor(() => !File.ReadAllText(file).Contains(jon.Credential, StringComparison.Ordinal), "the profiles file without Jon");
        string copy = Assert.Single(Directory.GetFiles(Path.Combine(rig.DataFolder, DeviceProfiles.ForgottenFolder)));
        Assert.Contains(jon.Credential, File.ReadAllText(copy), StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        // Loads the file as a new start would, so the check covers what was written and not what
        // the running platform holds in memory.
        DeviceProfiles kept = DeviceProfiles.Load(rig.DataFolder, _server.Address, rig.Host.Runtime.Log, TimeProvider.System);
        DeviceProfile idaKept = Assert.Single(kept.Profiles);
        Assert.Equal(("Ida Two", card.ShownProfiles[0].Credential), (idaKept.Name, idaKept.Credential));
        if (Environment.GetEnvironmentVariable("XP_TAVORO_LOOK") is { Length: > 0 } looks3)
        {
            File.WriteAllBytes(Path.Combine(looks3, "online-card-forgotten.png"), rig.Host.RenderPng());
        }

        // The forgotten profile is still the server's: Jon signs in with the kept credential.
        using var http = new HttpClient { BaseAddress = _server.Address };
        HttpResponseMessage resumed = await http.PostAsJsonAsync(Routes.Sessions.TrimStart('/'), new ResumeRequest(jon.Credential), ProtocolJson.Options);
        Assert.Equal("Jon", (await resumed.Content.ReadFromJsonAsync<SessionAnswer>(ProtocolJson.Options))!.DisplayName);
    }

    /// <summary>The <paramref name="index"/>th button named <paramref name="name"/> on the card's rows.</summary>
    private static Engine.UI.Button RowButton(OnlineSignInOverlay card, string name, int index)
    {
        // Walks the card's tree depth first in child order, so index 0 is the button on the first
        // row and index 1 that on the second. Too large an index throws and fails the test.
        var found = new List<Engine.UI.Button>();
        void Walk(Transform t)
        {
            foreach (Transform child in t.Children)
            {
                // Buttons that are destroyed or waiting to be are passed over; while still in the
                // tree they would shift the index.
                if (child.GameObject.Name == name && child.GameObject.GetComponent<Engine.UI.Button>() is { } button && !child.GameObject.IsDestroyed && !child.GameObject.IsMarkedForDestroy)
                {
                    found.Add(button);
                }

                Walk(child);
            }
        }

        Walk(card.GameObject.Transform);
        return found[index];
    }

    /// <summary>A player of another machine with <paramref name="score"/>, made plausible by a reward receipt.</summary>
    private async Task SeedPlayerAsync(string name, long score)
    {
        // Speaks the server's protocol without a rig: it makes the player, then posts the score
        // with the session token from the answer.
        using var http = new HttpClient { BaseAddress = _server.Address };
        HttpResponseMessage made = await http.PostAsJsonAsync(Routes.Players.TrimStart('/'), new NewPlayerRequest(DeviceCredentials.Create(), name), ProtocolJson.Options);
        SessionAnswer session = (await made.Content.ReadFromJsonAsync<SessionAnswer>(ProtocolJson.Options))!;
        using ECDsa key = DemoKey.Load();
        // The receipt covers the whole score, so a jump from nothing to 1020 is explained in full.
        // It names the player just made, and the new Guid gives it an id of its own.
        RewardReceipt receipt = RewardReceipts.Sign(
            new RewardReceipt("seed-" + Guid.NewGuid().ToString("N"), "demo-pub-4827150936281745/1", RewardKind.Add, score, session.PlayerId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), string.Empty),
            key);
        using var post = new HttpRequestMessage(HttpMethod.Post, Routes.Scores(Board).TrimStart('/'))
        {
            Content = JsonContent.Create(new PostScoreRequest(score, [receipt]), options: ProtocolJson.Options),
        };
        post.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.SessionToken);
        (await http.SendAsync(post)).EnsureSuccessStatusCode();
    }

    [SkippableFact]
    public async Task A_profile_the_server_lost_is_told_its_scores_kept_and_made_again_with_them()
    {
        OnlineRig rig = Rig();
        rig.SignInAsNew("Flo");
        rig.Services.ReportScore(30, Board, _ => { });
        rig.WaitFor(() => rig.Services.Unsent.Count == 0, "the first post");
        string oldKey = rig.Services.ProfileKey;
        var switches = new List<ProfileSwitch>();
        rig.Services.ListenProfileSwitch(switches.Add);

        // The server goes away and comes back with its data reset: the profile is gone, and this machine
        // is still signed in as it. Its first answer ends "away" and says so.
        await _server.StopAsync();
        rig.Services.ReportScore(40, Board, _ => { });
        rig.WaitFor(() => rig.Services.Trouble == ServiceTrouble.ServerAway, "the failed post");
        // Emptied while the server is stopped, so the client's next answer comes from a server
        // that has lost the profile.
        await ResetServerDataAsync();
        await _server.StartAsync();
        rig.Services.RetryNow();
        rig.WaitFor(() => rig.Services.Trouble == ServiceTrouble.ProfileUnknown, "the server's word that it lost the profile");
        Assert.True(rig.Services.IsAuthenticated);
        Assert.Equal(40, Assert.Single(rig.Services.Unsent).Score);
        // From here the client should hold back: a new score and a forced retry must send nothing.
        // The 300 ms give a wrong request time to be counted, and the step lets a frame run after
        // it.
        int requests = rig.Requests;
        rig.Services.ReportScore(45, Board, _ => { });
        rig.Services.RetryNow();
        Thread.Sleep(300);
        rig.Host.Step();
        Assert.Equal(requests, rig.Requests);

        // Made again: a new profile of that name, in the old one's place, with what was kept.
        (bool Made, string Problem)? answer = null;
        rig.Services.MakeProfileAgain((made, problem) => answer = (made, problem));
        rig.WaitFor(() => answer is not null, "the profile made again");
        Assert.Equal((true, string.Empty), answer);
        Assert.NotEqual(oldKey, rig.Services.ProfileKey);
        // One switch is announced, with the new key first and the old key in the other two places.
        Assert.Equal(new ProfileSwitch(rig.Services.ProfileKey, oldKey, oldKey), Assert.Single(switches));
        rig.WaitFor(() => rig.Services.Unsent.Count == 0, "the kept score delivered");
        Assert.Equal(ServiceTrouble.None, rig.Services.Trouble);
        // 45 and not 40: the later score was kept too, though it was reported while the server did
        // not know the profile.
        Assert.Equal(45, await ServerScoreAsync("Flo"));
        Assert.Single(rig.Services.Profiles);
    }

    [SkippableFact]
    public async Task A_profile_the_server_lost_before_the_start_is_made_again_from_the_card_in_its_place()
    {
        OnlineRig first = Rig();
        first.SignInAsNew("Gus");
        string oldKey = first.Services.ProfileKey;
        string folder = first.DataFolder;
        first.Services.Dispose();
        // The platform is closed by now, so the loss is found at the next start, by the silent
        // sign-in.
        await ResetServerDataAsync();

        OnlineRig rig = Rig(folder);
        var switches = new List<ProfileSwitch>();
        // Subscribed before Activate, so a switch made early is heard too.
        rig.Services.ListenProfileSwitch(switches.Add);
        rig.Services.Activate();
        rig.Services.Authenticate((_, _) => { });
        rig.WaitFor(() => rig.Services.SignInScreen?.Message.Length > 0, "the card's word");
        Assert.Equal("The server no longer knows \u2068Gus\u2069: create \u2068Gus\u2069 again to keep its XP.", rig.Services.SignInScreen!.Message);

        // Creating the same name takes over the lost profile's place: the switch names the old
        // key, and one profile is listed.
        rig.Services.SignInScreen.CreateRequested!("Gus");
        rig.WaitFor(() => rig.Services.IsAuthenticated, "the profile made again");
        Assert.Equal(new ProfileSwitch(rig.Services.ProfileKey, oldKey, oldKey), Assert.Single(switches));
        Assert.Equal(rig.Services.LocalUserId, Assert.Single(rig.Services.Profiles).PlayerId);
    }

    /// <summary>
    /// CASCADE also empties the tables with foreign keys to players, while the tables themselves
    /// stay for the server to start on.
    /// </summary>
    private async Task ResetServerDataAsync()
    {
        await using var db = new Npgsql.NpgsqlConnection(_server.ConnectionString);
        await db.OpenAsync();
        await using var reset = new Npgsql.NpgsqlCommand("TRUNCATE players CASCADE", db);
        await reset.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads the score straight from the database, so it does not lean on what the client shows.
    /// The name has to be unique among the players, and with no row the cast of null throws and
    /// fails the test.
    /// </summary>
    private async Task<long> ServerScoreAsync(string name)
    {
        await using var db = new Npgsql.NpgsqlConnection(_server.ConnectionString);
        await db.OpenAsync();
        await using var read = new Npgsql.NpgsqlCommand("SELECT s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.span = 0 AND p.display_name = $1", db);
        read.Parameters.AddWithValue(name);
        return (long)(await read.ExecuteScalarAsync())!;
    }
}
