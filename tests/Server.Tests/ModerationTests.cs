/*
 * Drives the moderation service and the review queue on server instances that share one database
 * and one fake clock, then checks what players and the public pages are shown. The board tests
 * build a board with BoardAsync, act through one instance and ask the other, so an answer left
 * stale there would show. AssertBoardsAsync compares the HTTP answers with ExpectedAsync, which
 * ranks the stored rows in SQL, apart from the server's own ranking. The clock moves only when a
 * test advances it, so the order of advances and posts decides achieved times, periods and which
 * scores are plausible.
 */
using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Server.Moderation;
using Server.Storage;
using Services.Contracts;

namespace Server.Tests;

/// <summary>
/// Operators' actions through the moderation service on one instance, seen through the API and the
/// public pages of the other at the very next request; ranks checked against PostgreSQL's own rank()
/// over the players no one hid.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ModerationTests : IClassFixture<Database>, IDisposable
{
    /// <summary>
    /// The audit test expects this very id and name on its entries, so change them together.
    /// </summary>
    private static readonly ActingOperator Op = new(7, "Olga");

    private static readonly LeaderboardSpan[] AllSpans = [LeaderboardSpan.AllTime, LeaderboardSpan.Week, LeaderboardSpan.Day];

    // Ties, and scores that share a fine count bucket without being equal (1100 and 1101).
    private static readonly long[] Scores = [1501, 1400, 1101, 1100, 1100, 1101, 900, 900, 850, 800, 800, 800, 700, 650, 600, 600, 500, 400, 300, 100, 100, 0];

    /// <summary>
    /// xUnit builds a new object of this class for each test, so each test has its own key; the
    /// instances within one test are given the same one.
    /// </summary>
    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Database _database;

    public ModerationTests(Database database) => _database = database;

    /// <summary>
    /// Hides two players through a and reads b, then posts while they are hidden, and finally
    /// unhides through b and reads a, so the change is checked in both directions between the
    /// instances.
    /// </summary>
    [SkippableFact]
    public async Task A_hidden_player_leaves_every_board_page_rank_and_public_page_of_the_other_instance_at_the_next_request_and_unhiding_restores_them()
    {
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(db, time, _adNetwork);
        using var b = new ServerInstance(db, time, _adNetwork);
        List<SessionAnswer> players = await BoardAsync(a, time, "Hid");
        // Two of the top ten, each sharing a fine count bucket with visible players above and below them.
        SessionAnswer hidden = players[3];
        SessionAnswer alsoHidden = players[2];
        // Besides checking the start, this makes b answer every board once before the hiding, so
        // anything it kept from those answers would be exposed afterwards.
        await AssertBoardsAsync(b, db, players);

        var counted = new List<string>();
        using MeterListener listener = ListenToActions(counted);
        ModerationService moderation = a.Services.GetRequiredService<ModerationService>();
        ModerationOutcome outcome = await moderation.HideAsync(Op, Id(hidden), "tapping bot", CancellationToken.None);
        await moderation.HideAsync(Op, Id(alsoHidden), "tapping bot too", CancellationToken.None);
        Assert.Equal((false, true), ((bool)outcome.Before["hidden"]!, (bool)outcome.After["hidden"]!));
        Assert.Contains(ModerationActions.Hide, counted);

        // The other instance, next request: every board, page, around-me, rank and the public pages.
        await AssertBoardsAsync(b, db, players, hidden, alsoHidden);
        string page = await PublicPagesTests.Html(b.Client(), $"/boards/{Http.Board}/all-time");
        Assert.DoesNotContain($">{hidden.DisplayName}</a>", page, StringComparison.Ordinal);
        Assert.DoesNotContain($">{alsoHidden.DisplayName}</a>", page, StringComparison.Ordinal);
        // The public page writes scores with thousands separators, so 1,501 becomes 1501 before
        // the rows are compared with the SQL ones.
        Assert.Equal(await ExpectedAsync(db, LeaderboardSpan.AllTime, time.GetUtcNow()), PublicPagesTests.Rows(page).Select(r => r.Replace(",", string.Empty, StringComparison.Ordinal)).ToList());

        // The hidden player sees their own entry, marked, ranked where the others would place them, and is no one's neighbour.
        using HttpClient own = b.Client(hidden.SessionToken);
        MyEntryAnswer mine = await own.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>();
        Assert.True(mine.Entry!.Hidden);
        Assert.Equal(4, mine.Entry.Rank); // 1501, 1400 and the shown 1101 above; the other 1100 shares the rank.
        LeaderboardPage around = await own.GetAsync(Routes.AroundMe(Http.Board, LeaderboardSpan.AllTime, 2)).Ok<LeaderboardPage>();
        // Two neighbours on each side: 1400 at rank 2 and 1101 at rank 3 above, the other 1100 at
        // rank 4 and a 900 at rank 5 below. The 900 is fifth, not sixth, because the hidden entry
        // takes up no place for the others.
        Assert.Equal([(false, 2L), (false, 3L), (true, 4L), (false, 4L), (false, 5L)], around.Entries.Select(e => (e.Hidden, e.Rank)));
        // The handle is sealed by a and opened by b. It is kept for the end of the test, where the
        // same page is asked for again after the unhiding.
        string handle = a.Services.GetRequiredService<Pages.PlayerHandles>().Seal(Id(hidden));
        Assert.Equal(HttpStatusCode.NotFound, (await b.Client().GetAsync(new Uri("/boards/players/" + handle, UriKind.Relative))).StatusCode);
        Assert.Contains("\"hidden\":true", await own.GetStringAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)), StringComparison.Ordinal);
        // The field is left out of the JSON for a visible player rather than sent as false. This
        // player's name, "Hid 0", does not trip the case-sensitive search.
        Assert.DoesNotContain("hidden", await b.Client(players[0].SessionToken).GetStringAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)), StringComparison.Ordinal);

        // Posts while hidden stay hidden, on rows old and new (a new day), and move no one's rank.
        time.Advance(TimeSpan.FromHours(13));
        await own.PostScore(1450).Ok<PostScoreAnswer>();
        // This post is needed for more than its score: the new day's board starts empty, and
        // AssertBoardsAsync needs at least one visible player on each span to view it as. Without
        // one its First call would throw.
        await b.Client(players[4].SessionToken).PostScore(1100).Ok<PostScoreAnswer>();
        await AssertBoardsAsync(a, db, players, hidden, alsoHidden);
        Assert.DoesNotContain($">{hidden.DisplayName}</a>", await PublicPagesTests.Html(b.Client(), $"/boards/{Http.Board}/day"), StringComparison.Ordinal);

        // The roles are swapped here: b lifts the hiding and a is read.
        await b.Services.GetRequiredService<ModerationService>().UnhideAsync(Op, Id(hidden), "appeal upheld", CancellationToken.None);
        await b.Services.GetRequiredService<ModerationService>().UnhideAsync(Op, Id(alsoHidden), "appeal upheld", CancellationToken.None);
        await AssertBoardsAsync(a, db, players);
        // The 1450 posted while hidden now counts: only 1501 is above it on the all-time board. On
        // the new day's board it meets just the 1100 of the other post, so it is first there.
        Assert.Equal(2, (await a.Client(hidden.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry!.Rank);
        Assert.Equal(1, (await a.Client(hidden.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Day)).Ok<MyEntryAnswer>()).Entry!.Rank);
        Assert.False((await a.Client(hidden.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Day)).Ok<MyEntryAnswer>()).Entry!.Hidden);
        await PublicPagesTests.Html(b.Client(), "/boards/players/" + handle);
    }

    /// <summary>
    /// Bans one player who has scores and one who has none. The second player's credential is at
    /// hand, so the refusals at sign-in can be tried with it.
    /// </summary>
    [SkippableFact]
    public async Task A_ban_ends_live_sessions_on_the_other_instance_refuses_sign_in_with_its_code_and_hides_the_scores()
    {
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(db, time, _adNetwork);
        using var b = new ServerInstance(db, time, _adNetwork);
        List<SessionAnswer> players = await BoardAsync(a, time, "Ban");
        SessionAnswer banned = players[0];
        (SessionAnswer second, string credential) = await a.NewPlayerAsync("Banned Twice");

        // Both sessions known to b (its session cache, and the look-up of the other addresses).
        using HttpClient onB = b.Client(banned.SessionToken);
        await onB.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>();
        await onB.GetAsync(Routes.Me).Ok<PlayerProfile>();
        await b.Client(second.SessionToken).GetAsync(Routes.Me).Ok<PlayerProfile>();

        ModerationService moderation = a.Services.GetRequiredService<ModerationService>();
        ModerationOutcome outcome = await moderation.BanAsync(Op, Id(banned), "sold the account", CancellationToken.None);
        // The banned player signed up once and never resumed, so exactly one session is there to
        // end.
        Assert.Equal(1, (int)outcome.After["sessionsEnded"]!);
        await moderation.BanAsync(Op, Id(second), "alt account", CancellationToken.None);

        await onB.GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        await onB.GetAsync(Routes.Top(Http.Board, LeaderboardSpan.Day)).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        await onB.PostScore(1600).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        await onB.GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        await b.Client(second.SessionToken).GetAsync(Routes.Me).Problem(HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        await b.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Problem(HttpStatusCode.Forbidden, ErrorCodes.Banned);
        // Signing up anew with the same credential must not get round the ban, so it gets the same
        // code as resuming.
        await b.Client().Post(Routes.Players, new NewPlayerRequest(credential, "Banned Twice")).Problem(HttpStatusCode.Forbidden, ErrorCodes.Banned);
        // The banned player is dropped from the list altogether, because their session no longer
        // answers and their own entry could not be asked for.
        await AssertBoardsAsync(b, db, players.Skip(1).ToList());

        // Unbanning lets the credential sign in again, which gives a new session; the test does
        // not expect the ended one to come back.
        await moderation.UnbanAsync(Op, Id(second), "mistaken", CancellationToken.None);
        await b.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
    }

    /// <summary>
    /// Follows four kinds of correction on one board, each checked on the other instance, and then
    /// reads the audit trail they leave. The trail's expected order and length depend on the
    /// sequence of the calls in this test.
    /// </summary>
    [SkippableFact]
    public async Task Lowering_removing_and_resetting_a_name_reach_the_boards_the_post_rule_and_the_next_sign_in()
    {
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(db, time, _adNetwork);
        using var b = new ServerInstance(db, time, _adNetwork);
        List<SessionAnswer> players = await BoardAsync(a, time, "Low");
        ModerationService moderation = a.Services.GetRequiredService<ModerationService>();
        CancellationToken ct = CancellationToken.None;

        // Lowered on the all-time board: the week and day bests above come down with it, and so does the ceiling.
        ModerationOutcome lowered = await moderation.LowerScoresAsync(Op, Id(players[0]), new ScoreSelection(Http.Board, LeaderboardSpan.AllTime), 650, "impossible run", ct);
        // One post of 1501 had set the all-time, week and day bests, so lowering the widest span
        // to 650 changes three rows.
        Assert.Equal(3, lowered.After["scores"]!.AsArray().Count);
        await AssertBoardsAsync(b, db, players);
        // Twelve players remain above 650 (1400, two 1101s, two 1100s, two 900s, 850, three 800s
        // and 700), so the lowered score shares rank 13 with the other 650.
        Assert.Equal(13, (await b.Client(players[0].SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Day)).Ok<MyEntryAnswer>()).Entry!.Rank);
        // The same 1501 was accepted when the board was built. It is refused now because it is
        // judged against the lowered best of 650.
        await b.Client(players[0].SessionToken).PostScore(1501).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);

        // Removed from one span, then from everything.
        await moderation.RemoveScoresAsync(Op, Id(players[1]), new ScoreSelection(Http.Board, LeaderboardSpan.Day), "day board only", ct);
        // Removal from the narrow span leaves the wider ones alone: the day entry is null while
        // the all-time entry remains.
        Assert.Null((await b.Client(players[1].SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.Day)).Ok<MyEntryAnswer>()).Entry);
        Assert.NotNull((await b.Client(players[1].SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry);
        await moderation.RemoveScoresAsync(Op, Id(players[2]), ScoreSelection.All, "all of it", ct);
        await AssertBoardsAsync(b, db, players);

        // A reset name: shown at once, told at the next sign-in, chosen again once.
        (SessionAnswer rude, string credential) = await a.NewPlayerAsync("Rude Name");
        ModerationOutcome reset = await moderation.ResetNameAsync(Op, Id(rude), null, "offensive", ct);
        string given = (string)reset.After["displayName"]!;
        Assert.StartsWith("Player ", given, StringComparison.Ordinal);
        SessionAnswer told = await b.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        Assert.Equal((given, true), (told.DisplayName, told.NameReset));
        // A refused name does not use up the one rename the reset grants, as the next request with
        // a free name succeeds.
        await b.Client(told.SessionToken).PutAsJsonAsync(Routes.MyName, new RenameRequest(players[3].DisplayName), ProtocolJson.Options)
            .Problem(HttpStatusCode.Conflict, ErrorCodes.NameTaken);
        PlayerProfile chosen = await b.Client(told.SessionToken).PutAsJsonAsync(Routes.MyName, new RenameRequest("Kind Name"), ProtocolJson.Options).Ok<PlayerProfile>();
        Assert.Equal("Kind Name", chosen.DisplayName);
        SessionAnswer again = await a.Client().Post(Routes.Sessions, new ResumeRequest(credential)).Ok<SessionAnswer>();
        Assert.Equal(("Kind Name", false), (again.DisplayName, again.NameReset));
        // The rename was spent on "Kind Name" and the sign-in no longer reports a reset, so a
        // further rename is refused.
        await a.Client(again.SessionToken).PutAsJsonAsync(Routes.MyName, new RenameRequest("Other"), ProtocolJson.Options)
            .Problem(HttpStatusCode.Conflict, ErrorCodes.RenameNotOffered);
        // "Low 1" belongs to the second player of the board. The failed reset also leaves no audit
        // entry, or the list below would hold five.
        await Assert.ThrowsAsync<ApiException>(() => moderation.ResetNameAsync(Op, Id(rude), "Low 1", "a taken name", ct));

        // Every action in the audit trail, newest first, with its reason and states.
        IReadOnlyList<AuditEntry> audit = await moderation.AuditAsync(null, null, 50, ct);
        Assert.Equal(
            [ModerationActions.ResetName, ModerationActions.RemoveScores, ModerationActions.RemoveScores, ModerationActions.LowerScores],
            audit.Select(e => e.Action));
        Assert.All(audit, e => Assert.Equal((7L, "Olga"), (e.OperatorId, e.OperatorName)));
        Assert.Equal("Rude Name", (string)audit[0].Before["displayName"]!);
        // The entry keeps the state from before the action, so the removed 1501 can still be read
        // after the scores were lowered to 650.
        Assert.Equal(1501, (long)audit[3].Before["scores"]![0]!["score"]!);
        Assert.Single(await moderation.AuditAsync(Id(players[2]), null, 50, ct));

        // No action without a reason, or on no one.
        ApiException none = await Assert.ThrowsAsync<ApiException>(() => moderation.HideAsync(Op, Id(players[4]), "  ", ct));
        Assert.Equal(400, none.Status);
        Assert.Equal(404, (await Assert.ThrowsAsync<ApiException>(() => moderation.HideAsync(Op, 12345, "who", ct))).Status);
        Assert.False((await moderation.StateAsync(Id(players[4]), ct))!.Hidden);
    }

    /// <summary>
    /// Goes past the service and sends SQL over the test's own connection, so it shows that the
    /// database itself refuses, whoever asks.
    /// </summary>
    [SkippableFact]
    public async Task The_audit_table_refuses_changes_and_removal_in_the_database_itself()
    {
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(db, time, _adNetwork);
        (SessionAnswer p, _) = await a.NewPlayerAsync("Audited");
        await a.Services.GetRequiredService<ModerationService>().HideAsync(Op, Id(p), "test", CancellationToken.None);

        await using var connection = new NpgsqlConnection(db);
        await connection.OpenAsync();
        // TRUNCATE is tried as well because PostgreSQL's row triggers do not fire for it, so a
        // guard against UPDATE and DELETE does not cover it by itself. Each statement runs outside
        // a transaction, so a refusal leaves the connection usable for the next.
        foreach (string sql in (string[])["UPDATE moderation_audit SET reason = 'edited'", "DELETE FROM moderation_audit", "TRUNCATE moderation_audit"])
        {
            await using var command = new NpgsqlCommand(sql, connection);
            PostgresException refused = await Assert.ThrowsAsync<PostgresException>(() => command.ExecuteNonQueryAsync());
            Assert.Contains("append-only", refused.MessageText, StringComparison.Ordinal);
        }

        // The entry is still there with its first reason, so none of the three statements took
        // partial effect.
        await using var count = new NpgsqlCommand("SELECT count(*) FROM moderation_audit WHERE reason = 'test'", connection);
        Assert.Equal(1L, await count.ExecuteScalarAsync());
    }

    /// <summary>
    /// Covers the queue's three sources in turn: refused posts, reports by players, and names that
    /// match the word list. Posts and reports go in over HTTP, and the queue is read through the
    /// service on a.
    /// </summary>
    [SkippableFact]
    public async Task The_review_queue_shows_refused_posts_reported_names_and_names_holding_a_listed_word()
    {
        string db = _database.Fresh();
        var time = new FakeTimeProvider(ServerInstance.Start);
        using var a = new ServerInstance(db, time, _adNetwork);
        using var b = new ServerInstance(db, time, _adNetwork);
        ReviewQueue queue = a.Services.GetRequiredService<ReviewQueue>();
        CancellationToken ct = CancellationToken.None;
        (SessionAnswer cheat, _) = await a.NewPlayerAsync("Speedy");
        (SessionAnswer honest, _) = await a.NewPlayerAsync("Steady");
        (SessionAnswer rude, _) = await a.NewPlayerAsync("Mr ＢＡＤ");
        (SessionAnswer rude2, _) = await a.NewPlayerAsync("Badger");
        time.Advance(TimeSpan.FromSeconds(10));
        await b.Client(cheat.SessionToken).PostScore(100).Ok<PostScoreAnswer>();
        // The clock stands still between requests, so both refused posts below come exactly 2.0
        // seconds after the accepted 100.
        time.Advance(TimeSpan.FromSeconds(2));
        await b.Client(cheat.SessionToken).PostScore(5000).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        await b.Client(cheat.SessionToken).PostScore(6000).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);
        await b.Client(honest.SessionToken).PostScore(1_000_000).Problem(HttpStatusCode.UnprocessableEntity, ErrorCodes.ScoreImplausible);

        IReadOnlyList<RefusedPost> refused = await queue.RefusedPostsAsync(Id(cheat), 10, ct);
        // Newest first. Each rise is measured from the accepted best: 6000 - 100 = 5900 and 5000 -
        // 100 = 4900. The first refusal did not move the best, so both rows show 100 and the same
        // limit of 190.
        Assert.Equal([(100L, 6000L, 5900L, 2.0, 190L), (100L, 5000L, 4900L, 2.0, 190L)], refused.Select(r => (r.Best, r.Score, r.Rise, r.Seconds, r.MaxPlausible)));
        Assert.Equal([("Speedy", 2L), ("Steady", 1L)], (await queue.MostRefusedAsync(TimeSpan.FromDays(1), 10, ct)).Select(r => (r.DisplayName, r.Refusals)));
        Assert.Equal(100, (await b.Client(cheat.SessionToken).GetAsync(Routes.MyEntry(Http.Board, LeaderboardSpan.AllTime)).Ok<MyEntryAnswer>()).Entry!.Score);

        // Reports: once per reporter and name, never of oneself, by players signed in.
        Assert.Equal(HttpStatusCode.NoContent, (await b.Client(honest.SessionToken).PostAsync(Routes.ReportName(rude.PlayerId), null)).StatusCode);
        // The same report again, through the other instance: it is answered like the first but not
        // counted, so this name ends with two reports, one from each reporter.
        Assert.Equal(HttpStatusCode.NoContent, (await a.Client(honest.SessionToken).PostAsync(Routes.ReportName(rude.PlayerId), null)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Client(cheat.SessionToken).PostAsync(Routes.ReportName(rude.PlayerId), null)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Client(cheat.SessionToken).PostAsync(Routes.ReportName(honest.PlayerId), null)).StatusCode);
        await a.Client(rude.SessionToken).PostAsync(Routes.ReportName(rude.PlayerId), null).Problem(HttpStatusCode.BadRequest, ErrorCodes.MalformedRequest);
        await a.Client(rude.SessionToken).PostAsync(Routes.ReportName("p0000000000000001"), null).Problem(HttpStatusCode.NotFound, ErrorCodes.NotFound);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Client().PostAsync(Routes.ReportName(rude.PlayerId), null)).StatusCode);
        Assert.Equal([("Mr ＢＡＤ", 2L), ("Steady", 1L)], (await queue.ReportedNamesAsync(10, ct)).Select(r => (r.DisplayName, r.Reports)));

        // A renamed player's old reports leave the queue.
        await a.Services.GetRequiredService<ModerationService>().ResetNameAsync(Op, Id(rude), "Mr Nice", "reported twice", ct);
        // Reports belong to the name that was reported, so the new name starts with none; the
        // report on the other player stays.
        Assert.Equal(["Steady"], (await queue.ReportedNamesAsync(10, ct)).Select(r => r.DisplayName));

        // The word list: matched on folded, look-alike-mapped names.
        await queue.AddWordAsync(Op, "BAD", "slur list", ct);
        // "bad" folds to the same word as "BAD", so the list keeps one entry in its first
        // spelling.
        await queue.AddWordAsync(Op, "bad", "again, other case", ct);
        await queue.AddWordAsync(Op, "steady", "test word", ct);
        Assert.Equal(["BAD", "steady"], (await queue.WordsAsync(ct)).Select(w => w.Word));
        await a.Client().Post(Routes.Players, new NewPlayerRequest(DeviceCredentials.Create(), "ＢＡＤ boy")).Ok<SessionAnswer>();
        // The full-width letters fold to plain ones, and a word matches inside a longer name too,
        // as in "Badger". The player reset to "Mr Nice" no longer matches.
        Assert.Equal([("Badger", "BAD"), ("Steady", "steady"), ("ＢＡＤ boy", "BAD")], (await queue.WordMatchesAsync(10, ct)).Select(m => (m.DisplayName, string.Join(",", m.Words))));
        await queue.RemoveWordAsync(Op, "Steady", "not a bad word", ct);
        Assert.Equal(["Badger", "ＢＡＤ boy"], (await queue.WordMatchesAsync(10, ct)).Select(m => m.DisplayName));
        // Three additions and one removal: the repeated word left the list unchanged but was still
        // audited.
        Assert.Equal(4, (await a.Services.GetRequiredService<ModerationService>().AuditAsync(null, null, 10, ct)).Count(e => e.Action is ModerationActions.AddWord or ModerationActions.RemoveWord));
    }

    public void Dispose() => _adNetwork.Dispose();

    /// <summary>
    /// Turns the public text form of a player id into the number the moderation service takes, and
    /// throws on text that does not parse, so a test stops there instead of acting on player 0.
    /// </summary>
    private static long Id(SessionAnswer player) => PlayerIds.TryParse(player.PlayerId, out long id) ? id : throw new InvalidOperationException("not a player id");

    /// <summary>A board of players "{prefix} {i}" with <see cref="Scores"/>, posted a second apart after a minute of play.</summary>
    private static async Task<List<SessionAnswer>> BoardAsync(ServerInstance server, FakeTimeProvider time, string prefix)
    {
        // The players are all created before the clock moves, so each has at least a minute of
        // play behind them when a score as high as 1501 is posted.
        var players = new List<SessionAnswer>();
        for (int i = 0; i < Scores.Length; i++)
        {
            players.Add((await server.NewPlayerAsync($"{prefix} {i}")).Session);
        }

        time.Advance(TimeSpan.FromMinutes(1));
        for (int i = 0; i < Scores.Length; i++)
        {
            // A second between posts gives each a different achieved time, which fixes the order
            // of equal scores: the earlier post comes first.
            time.Advance(TimeSpan.FromSeconds(1));
            await server.Client(players[i].SessionToken).PostScore(Scores[i]).Ok<PostScoreAnswer>();
        }

        return players;
    }

    /// <summary>"rank|name|score" of every player no operator hid or banned, by PostgreSQL's rank() over the board.</summary>
    private static async Task<List<string>> ExpectedAsync(string db, LeaderboardSpan span, DateTimeOffset now)
    {
        await using var connection = new NpgsqlConnection(db);
        await connection.OpenAsync();
        // rank() gives equal scores the same rank and then leaves a gap: on the full board 1101,
        // 1101, 1100, 1100, 900 rank 3, 3, 5, 5, 7. The final ORDER BY breaks ties by time and
        // then by player, and the boards must list them in that same order.
        await using var command = new NpgsqlCommand(
            "SELECT rank() OVER (ORDER BY s.score DESC), p.display_name, s.score FROM scores s JOIN players p ON p.id = s.player_id "
            + "WHERE s.board = $1 AND s.span = $2 AND s.period = $3 AND NOT p.hidden AND NOT p.banned ORDER BY s.score DESC, s.achieved_at, s.player_id", connection);
        command.Parameters.AddWithValue(Http.Board);
        command.Parameters.AddWithValue((short)span);
        // The period depends on the clock, so after an advance into a new day the day board is
        // compared with that day's rows alone.
        command.Parameters.AddWithValue(Spans.PeriodOf(span, now));
        var rows = new List<string>();
        await using NpgsqlDataReader r = await command.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            rows.Add($"{r.GetInt64(0)}|{r.GetString(1)}|{r.GetInt64(2)}");
        }

        return rows;
    }

    /// <summary>
    /// Every span's top page, every player's own entry and an around-me answer on <paramref name="server"/>
    /// equal PostgreSQL's ranks over the visible players; <paramref name="hidden"/> is in none of them.
    /// </summary>
    private static async Task AssertBoardsAsync(ServerInstance server, string db, List<SessionAnswer> players, params SessionAnswer[] hidden)
    {
        foreach (LeaderboardSpan span in AllSpans)
        {
            List<string> expected = await ExpectedAsync(db, span, server.Time.GetUtcNow());
            // Splits the rows back into name and rank. This relies on display names being unique
            // and free of the bar character; a repeated name would throw here.
            Dictionary<string, long> rankByName = expected.Select(x => x.Split('|')).ToDictionary(x => x[1], x => long.Parse(x[0], System.Globalization.CultureInfo.InvariantCulture));
            // The viewer must be visible and on this very board, so a span on which no visible
            // player has a score makes this throw.
            SessionAnswer viewer = players.First(p => !hidden.Contains(p) && rankByName.ContainsKey(p.DisplayName));
            using HttpClient client = server.Client(viewer.SessionToken);
            LeaderboardPage top = await client.GetAsync(Routes.Top(Http.Board, span, 100)).Ok<LeaderboardPage>();
            Assert.Equal(expected, top.Entries.Select(e => $"{e.Rank}|{e.DisplayName}|{e.Score}").ToList());
            // The count must leave out hidden players too, not only the listed entries.
            Assert.Equal(expected.Count, top.PlayerCount);

            // Pages of 4 after cursors rank the same.
            var paged = new List<string>();
            string? cursor = null;
            // Follows cursors until none is returned. With all 22 players visible, the two scores
            // of 100 are entries 20 and 21 and fall on different pages, so the second must still
            // be given rank 20 at the start of its page.
            do
            {
                LeaderboardPage part = await client.GetAsync(Routes.Top(Http.Board, span, 4, cursor)).Ok<LeaderboardPage>();
                paged.AddRange(part.Entries.Select(e => $"{e.Rank}|{e.DisplayName}|{e.Score}"));
                cursor = part.NextCursor;
            }
            while (cursor is not null);
            Assert.Equal(expected, paged);

            foreach (SessionAnswer player in players.Where(p => !hidden.Contains(p)))
            {
                using HttpClient own = server.Client(player.SessionToken);
                MyEntryAnswer mine = await own.GetAsync(Routes.MyEntry(Http.Board, span)).Ok<MyEntryAnswer>();
                // Ranks start at 1, so 0 on both sides means "no entry on this board", as for a
                // player who has not posted in the current day.
                Assert.Equal(rankByName.GetValueOrDefault(player.DisplayName), mine.Entry?.Rank ?? 0);
                Assert.False(mine.Entry?.Hidden ?? false);
                LeaderboardPage around = await own.GetAsync(Routes.AroundMe(Http.Board, span, 3)).Ok<LeaderboardPage>();
                // A hidden or banned neighbour has no key in the dictionary, so its presence fails
                // the check as surely as a wrong rank does.
                Assert.All(around.Entries, e => Assert.Equal(rankByName[e.DisplayName], e.Rank));
                if (mine.Entry is not null)
                {
                    int at = expected.FindIndex(x => x.Split('|')[1] == player.DisplayName);
                    // Cuts the expected window of up to three rows above, the player and up to
                    // three below. For the second row (at = 1) it skips 0 and takes 1 + 4 = 5; for
                    // at = 10 it skips 7 and takes 7. Near the end Take just stops early.
                    Assert.Equal(expected.Skip(Math.Max(0, at - 3)).Take(Math.Min(at, 3) + 4).ToList(),
                        around.Entries.Select(e => $"{e.Rank}|{e.DisplayName}|{e.Score}").ToList());
                }
            }
        }

        await using var connection = new NpgsqlConnection(db);
        await connection.OpenAsync();
        // The two count tables must each add up to the number of score rows not marked hidden,
        // over every board and period. An action that changed rows without adjusting the counts
        // would be found here even if the ranks above came out right. COALESCE covers empty
        // tables, where sum gives null.
        await using var counts = new NpgsqlCommand(
            "SELECT (SELECT COALESCE(sum(n), 0) FROM score_coarse) = (SELECT count(*) FROM scores WHERE NOT hidden) "
            + "AND (SELECT COALESCE(sum(n), 0) FROM score_fine) = (SELECT count(*) FROM scores WHERE NOT hidden)", connection);
        Assert.Equal(true, await counts.ExecuteScalarAsync());
    }

    /// <summary>
    /// Collects the action tag of each moderation measurement. A MeterListener hears the whole
    /// process, so the filter goes by meter and instrument name and would take in the actions of
    /// both instances.
    /// </summary>
    private static MeterListener ListenToActions(List<string> actions)
    {
        var listener = new MeterListener
        {
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == Telemetry.ServiceMetrics.Name && instrument.Name == "xptavoro.moderation.actions")
                {
                    l.EnableMeasurementEvents(instrument);
                }
            },
        };
        // Set before Start, which announces the instruments that already exist, so no measurement
        // arrives without a callback. Only measurements of type long come here.
        listener.SetMeasurementEventCallback<long>((_, _, tags, _) =>
        {
            foreach (KeyValuePair<string, object?> tag in tags)
            {
                if (tag.Key == "action")
                {
                    // Measurements are delivered on the thread that records them, so additions to
                    // the plain list need the lock.
                    lock (actions)
                    {
                        actions.Add((string)tag.Value!);
                    }
                }
            }
        });
        listener.Start();
        return listener;
    }
}
