using System.Security.Cryptography;
using Platform.GameServices;
using Platform.GameServices.Screens;
using Server.Tests;

namespace Online.Tests;

/// <summary>One profile on two machines (data folders of their own) and one server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoMachineTests : IClassFixture<Database>, IAsyncLifetime, IDisposable
{
    internal const string Board = "XPTAVORODESKTOP1L1";

    private readonly Database _database;
    private readonly List<OnlineRig> _rigs = new();
    private LiveServer _server = null!;

    public TwoMachineTests(Database database) => _database = database;

    public async Task InitializeAsync()
    {
        using ECDsa key = DemoKey.Load();
        // Taps here come far faster than a hand's: the allowance is not what these tests are about.
        _server = new LiveServer(_database.Fresh(), key.ExportSubjectPublicKeyInfoPem(), "demo-1", "--Server:Plausibility:MaxTapsPerSecond=100000");
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (OnlineRig rig in _rigs)
        {
            rig.Dispose();
        }

        await _server.DisposeAsync();
    }

    public void Dispose() => _server.Dispose();

    private OnlineRig Rig(string? folder = null)
    {
        var rig = new OnlineRig(_server.Address, folder);
        _rigs.Add(rig);
        return rig;
    }

    [SkippableFact]
    public void Two_machines_tapping_on_one_profile_at_once_both_count()
    {
        OnlineRig home = Rig();
        home.SignInAsNew("Dara");
        Assert.Equal(0, Machines.LoadMine(home));
        Machines.Tap(home, from: 0, to: 30);
        home.WaitFor(() => home.Services.Unsent.Count == 0, "the first post");

        OnlineRig laptop = Machines.Link(home, Rig());
        Assert.Equal(30, Machines.LoadMine(laptop));

        // Both from 30, neither seeing the other: 150 taps each, posted as they go.
        for (int step = 0; step < 15; step++)
        {
            Machines.Tap(home, from: 30 + (step * 10), to: 40 + (step * 10));
            Machines.Tap(laptop, from: 30 + (step * 10), to: 40 + (step * 10));
        }

        Machines.WaitFor([home, laptop], () => home.Services.Unsent.Count == 0 && laptop.Services.Unsent.Count == 0, "both machines' posts");
        Assert.Equal(330, Machines.LoadMine(home));
        Assert.Equal(330, Machines.LoadMine(laptop));

        // The laptop goes on from 330 (the board's, taken at its sign-in): nothing counted twice.
        Machines.Tap(laptop, from: 330, to: 340);
        laptop.WaitFor(() => laptop.Services.Unsent.Count == 0, "the laptop's next post");
        Assert.Equal(340, Machines.LoadMine(home));

        // A post sent again (its answer lost) adds nothing: a new start of the laptop posts the same tally.
        string folder = laptop.DataFolder;
        laptop.Services.Dispose();
        OnlineRig again = Rig(folder);
        again.Services.Activate();
        again.WaitFor(() => again.Services.IsAuthenticated, "the laptop's silent sign-in");
        again.Services.ReportScore(340, Board, _ => { });
        Assert.Equal(340, Machines.LoadMine(again));
    }

    [SkippableFact]
    public void A_link_code_carries_what_the_game_gives_it_and_a_score_taken_in_from_a_file_counts_once()
    {
        OnlineRig home = Rig();
        home.Services.CarryWithLinkCodes(() => "{\"Volume\":3}", _ => Assert.Fail("home redeemed no code"));
        home.SignInAsNew("Carrie");
        Machines.Tap(home, from: 0, to: 40);
        home.WaitFor(() => home.Services.Unsent.Count == 0, "home's posts");

        OnlineRig laptop = Rig();
        string? arrived = null;
        laptop.Services.CarryWithLinkCodes(() => null, text => arrived = text);
        Machines.Link(home, laptop);
        Assert.Equal("{\"Volume\":3}", arrived);
        Assert.Equal(40, Machines.LoadMine(laptop));

        // Home goes on to 50; the laptop, still at 40, imports home's export of 50: taken in, not made here.
        Machines.Tap(home, from: 40, to: 50);
        home.WaitFor(() => home.Services.Unsent.Count == 0, "home's post");
        laptop.Services.ScoreTakenIn(Board, 50);
        laptop.Services.ReportScore(50, Board, _ => { });
        Machines.Tap(laptop, from: 50, to: 55);
        Machines.WaitFor([home, laptop], () => laptop.Services.Unsent.Count == 0 && home.Services.Unsent.Count == 0, "the laptop's posts");
        Assert.Equal(55, Machines.LoadMine(home));
    }

    [SkippableFact]
    public async Task Statistics_kept_while_the_server_is_away_reach_it_and_come_back_on_the_other_machine()
    {
        OnlineRig home = Rig();
        home.SignInAsNew("Stella");
        var tally = new Services.Contracts.MachineStatistics("home-machine", 150, 3, 1, 50, 42.5, 8, 61, [739_000, 2], 739_001);
        await _server.StopAsync();
        home.Services.ReportStatistics(tally);
        Assert.Single(home.Services.UnsentStatistics);
        string folder = home.DataFolder;
        home.Services.Dispose();

        // Back: the next start delivers what the last one kept, and the laptop gets it with the profile.
        await _server.StartAsync();
        OnlineRig again = Rig(folder);
        again.Services.Activate();
        again.WaitFor(() => again.Services.IsAuthenticated && again.Services.UnsentStatistics.Count == 0, "the kept statistics delivered");
        OnlineRig laptop = Machines.Link(again, Rig());
        IReadOnlyList<Services.Contracts.MachineStatistics>? loaded = null;
        laptop.Services.LoadStatistics(m => loaded = m);
        laptop.WaitFor(() => loaded is not null, "the statistics");
        Services.Contracts.MachineStatistics kept = Assert.Single(loaded!);
        Assert.Equal(tally with { DayRuns = kept.DayRuns }, kept);
        Assert.Equal(tally.DayRuns, kept.DayRuns);
    }
}

/// <summary>What a player does with a machine, for the tests of one profile on several.</summary>
internal static class Machines
{
    /// <summary>The game's score rising one tap at a time from <paramref name="from"/> to <paramref name="to"/>, reported as the play screen does at the end.</summary>
    public static void Tap(OnlineRig rig, long from, long to)
    {
        for (long s = from + 1; s <= to; s++)
        {
            if (s == to || s % 4 == 0)
            {
                rig.Services.ReportScore(s, TwoMachineTests.Board, _ => { });
            }
        }

        rig.Host.Step();
    }

    /// <summary>Steps every rig's frames until <paramref name="condition"/> holds.</summary>
    public static void WaitFor(IReadOnlyList<OnlineRig> rigs, Func<bool> condition, string what, double seconds = 20)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"waited {seconds} s for {what}");
            }

            foreach (OnlineRig rig in rigs)
            {
                rig.Host.Step();
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>The player's own score as the sign-in's load answers it (0 without an entry).</summary>
    public static long LoadMine(OnlineRig rig)
    {
        IReadOnlyList<ScoreEntry>? page = null;
        rig.Services.LoadScores(TwoMachineTests.Board, p => page = p);
        rig.WaitFor(() => page is not null, "the leaderboard");
        return page!.FirstOrDefault(e => e.UserId == rig.Services.LocalUserId)?.Value ?? 0;
    }

    /// <summary>Moves <paramref name="home"/>'s profile to <paramref name="other"/> with a link code; home stays signed in.</summary>
    public static OnlineRig Link(OnlineRig home, OnlineRig other)
    {
        string name = home.Services.LocalUserName;
        home.Services.SignOut();
        bool? back = null;
        home.Services.Authenticate((ok, _) => back = ok);
        home.WaitFor(() => home.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        OnlineSignInOverlay card = home.Services.SignInScreen!;
        OnlineSignInOverlay.Profile profile = card.ShownProfiles.Single(p => p.Name == name);
        card.CodeRequested!(profile);
        home.WaitFor(() => card.ShownCode.Length > 0, "the link code");
        string code = card.ShownCode;

        bool? linked = null;
        other.Services.Activate();
        other.Services.Authenticate((ok, _) => linked = ok);
        other.WaitFor(() => other.Services.SignInScreen?.State == OnlineSignInOverlay.Mode.Picker, "the card");
        other.Services.SignInScreen!.LinkRequested!(code);
        other.WaitFor(() => linked is not null, "the link");
        Assert.True(linked);

        home.Services.SignInScreen!.Picked!(profile);
        home.WaitFor(() => back is not null, "home's sign-in");
        Assert.True(back);
        return other;
    }
}
