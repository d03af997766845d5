/*
 * Walks through the operators' console in Chromium and checks what operators, players and the
 * public get to see. Each test opens a ConsoleSite, two servers A and B, on a fresh database, and
 * a browser context with its own cookies. Where an operator is needed, AddOperatorAsync gives a
 * set-up code, SetUpAsync spends it in the page and returns the secret, and later sign-ins derive
 * their codes from that secret. Actions are often done on one server and checked on the other, to
 * show that sessions, codes, limits and changes are shared.
 */
using System.Net;
using Microsoft.Playwright;
using Services.Contracts;

namespace Server.Tests;

/// <summary>The operators' console in a real browser, against two instances of one database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ConsoleBrowserTests : IClassFixture<Database>, IClassFixture<ConsoleBrowser>
{
    private readonly Database _database;
    private readonly ConsoleBrowser _browser;

    /// <summary>
    /// xUnit hands in both fixtures, made once for the class. Tests stay apart through a fresh
    /// database and a fresh browser context, not through a new browser.
    /// </summary>
    public ConsoleBrowserTests(Database database, ConsoleBrowser browser)
    {
        _database = database;
        _browser = browser;
    }

    /// <summary>
    /// Follows one operator from set-up to hiding a player, so the steps build on each other: the
    /// secret from the set-up signs in on B, the board read through the API names the player to
    /// hide, and the same read afterwards shows the effect.
    /// </summary>
    [SkippableFact]
    public async Task An_operator_signs_in_with_password_and_code_hides_a_top_ten_player_and_the_other_instance_and_the_public_page_drop_them()
    {
        using var site = new ConsoleSite(_database.Fresh());
        var players = new List<SessionAnswer>();
        for (int i = 0; i < 12; i++)
        {
            (SessionAnswer p, _) = await site.A.NewPlayerAsync($"Player {i:00}");
            // 7 and 12 share no factor, so the twelve players get twelve different scores, the odd
            // numbers 5 to 27, and no ranks tie. For i = 3, 21 % 12 = 9 gives 5 + 18 = 23. All
            // stay within the 30 grace taps and pass without moving the clock.
            await site.A.Client(p.SessionToken).PostScore(5 + (i * 7 % 12) * 2).Ok<PostScoreAnswer>();
            players.Add(p);
        }

        string setupCode = await site.AddOperatorAsync("alice");
        await using IBrowserContext browser = await _browser.NewContextAsync();
        IPage page = await browser.NewPageAsync();
        // Keep the secret: the sign-in codes below are computed from it.
        byte[] secret = await site.SetUpAsync(page, site.UrlA, "alice", setupCode, "setup");
        Assert.Contains("Signed in as", await page.ContentAsync(), StringComparison.Ordinal);

        // The set-up's code was used up: the same code again does not sign in, the next one does, on the other instance.
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        await page.WaitForURLAsync(site.UrlA + "/console/sign-in");
        // The code was spent on A and is tried on B, so B has to know of its use. The message does
        // not tell which of the three entries was wrong.
        await ConsoleSite.SignInAsync(page, site.UrlB, "alice", ConsoleSite.Password, site.CodeNow(secret));
        Assert.Contains("The name, password or code is wrong", await page.Locator("[role=alert]").TextContentAsync(), StringComparison.Ordinal);
        await ConsoleBrowser.ScreenshotAsync(page, "sign-in-refused");
        await ConsoleSite.SignInAsync(page, site.UrlB, "alice", ConsoleSite.Password, site.NextCode(secret));
        await page.WaitForURLAsync(site.UrlB + "/console");

        // Keyboard: the first Tab reaches the skip link, which leads to the page's content.
        await page.Keyboard.PressAsync("Tab");
        // Read straight after the sign-in page has led to the console, before anything else takes
        // the focus.
        Assert.Equal("Skip to content", await page.EvaluateAsync<string>("document.activeElement.textContent"));

        await page.GetByLabel("Name or id").FillAsync("Player 0");
        await page.GetByRole(AriaRole.Button, new() { Name = "Search" }).ClickAsync();
        await page.GetByRole(AriaRole.Link, new() { Name = "Player 05" }).ClickAsync();
        await page.WaitForURLAsync(site.UrlB + "/console/players/" + players[5].PlayerId);
        await ConsoleBrowser.ScreenshotAsync(page, "player");

        await page.GotoAsync(site.UrlB + $"/console/boards/{Http.Board}/all-time");
        await ConsoleBrowser.ScreenshotAsync(page, "board");
        // A limit of 100 is more than the twelve players, so this is the whole board and can be
        // compared row by row.
        LeaderboardPage api = await site.A.Client(players[0].SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, limit: 100)).Ok<LeaderboardPage>();
        // The page was served by B and the entries by A. Names are HTML-encoded and scores given
        // group separators, because BoardRows reads them from the page's markup.
        Assert.Equal(api.Entries.Select(e => $"{e.Rank}|{WebUtility.HtmlEncode(e.DisplayName)}|{e.Score:N0}"), ConsoleSite.BoardRows(await page.ContentAsync()));

        // Hide the third from the board's own link, with a reason: the audit entry shows before and after.
        LeaderboardEntry third = api.Entries[2];
        await page.GetByRole(AriaRole.Link, new() { Name = third.DisplayName, Exact = true }).ClickAsync();
        await page.GetByRole(AriaRole.Link, new() { Name = "Hide from the boards" }).ClickAsync();
        await ConsoleBrowser.ScreenshotAsync(page, "hide-form");
        await page.GetByLabel("Reason").FillAsync("Taps faster than any hand: see the refused posts.");
        await page.GetByRole(AriaRole.Button, new() { Name = "Hide this player" }).ClickAsync();
        // The address of the new audit entry shows that the action went through; reading the page
        // before that could still meet the form.
        await page.WaitForURLAsync(new System.Text.RegularExpressions.Regex("/console/audit/[0-9]+\\?done=true$"));
        Assert.Contains("Taps faster than any hand", await page.ContentAsync(), StringComparison.Ordinal);
        await ConsoleBrowser.ScreenshotAsync(page, "hide-done");

        // The other instance's API answers at its next request without them, every rank below renumbered; so does the public page.
        LeaderboardPage after = await site.A.Client(players[0].SessionToken).GetAsync(Routes.Top(Http.Board, LeaderboardSpan.AllTime, limit: 100)).Ok<LeaderboardPage>();
        Assert.DoesNotContain(after.Entries, e => e.PlayerId == third.PlayerId);
        // Eleven entries remain and must be ranked 1 to 11 without a gap where the hidden one
        // stood; the next check holds the others to their old order.
        Assert.Equal(Enumerable.Range(1, api.Entries.Count - 1).Select(r => (long)r), after.Entries.Select(e => e.Rank));
        Assert.Equal(api.Entries.Where(e => e.PlayerId != third.PlayerId).Select(e => e.PlayerId), after.Entries.Select(e => e.PlayerId));
        IPage open = await browser.NewPageAsync();
        await open.GotoAsync(site.UrlA + $"/boards/{Http.Board}/all-time");
        string publicPage = await open.ContentAsync();
        // The angle brackets make the name match only as the whole text of an element. The former
        // fourth, checked next, shows that the board is there and not merely empty.
        Assert.DoesNotContain(">" + third.DisplayName + "<", publicPage, StringComparison.Ordinal);
        Assert.Contains(">" + api.Entries[3].DisplayName + "<", publicPage, StringComparison.Ordinal);
        await ConsoleBrowser.ScreenshotAsync(open, "public-after-hide");
    }

    /// <summary>
    /// Does each action on B with a reason, mixes in two that are refused, and at the end reads the
    /// trail on A. The order of the actions matters, as the final check compares the whole list.
    /// </summary>
    [SkippableFact]
    public async Task Every_action_needs_a_reason_and_lands_in_the_audit_trail_with_before_and_after()
    {
        using var site = new ConsoleSite(_database.Fresh());
        (SessionAnswer player, _) = await site.A.NewPlayerAsync("Rude Name");
        // 25 is within the 30 grace taps, so it is accepted at once, and it is the value the audit
        // entry must show as before.
        await site.A.Client(player.SessionToken).PostScore(25).Ok<PostScoreAnswer>();
        (SessionAnswer taken, _) = await site.A.NewPlayerAsync("Taken");
        string setupCode = await site.AddOperatorAsync("gus");
        await using IBrowserContext browser = await _browser.NewContextAsync();
        IPage page = await browser.NewPageAsync();
        await site.SetUpAsync(page, site.UrlB, "gus", setupCode);
        string home = site.UrlB + "/console/players/" + player.PlayerId;

        // A reason of blanks (the browser's own check taken away) is refused by the server, and nothing happens.
        await page.GotoAsync(home + "/ban");
        await page.EvaluateAsync("document.getElementById('reason').removeAttribute('required')");
        await page.GetByLabel("Reason").FillAsync("   ");
        await page.GetByRole(AriaRole.Button, new() { Name = "Ban this player" }).ClickAsync();
        Assert.Contains("Give a reason", await page.Locator("[role=alert]").TextContentAsync(), StringComparison.Ordinal);

        // Opens the action's form, fills it, sends it and waits for its audit entry. The extra
        // fields are filled through the callback only after the page has loaded, since loading
        // would clear them. It ends on the audit entry, which the caller can read at once.
        async Task ActAsync(string action, string button, string reason, Func<Task>? fill = null)
        {
            await page.GotoAsync(home + "/" + action);
            if (fill is not null)
            {
                await fill();
            }

            await page.GetByLabel("Reason").FillAsync(reason);
            await page.GetByRole(AriaRole.Button, new() { Name = button }).ClickAsync();
            await page.WaitForURLAsync(new System.Text.RegularExpressions.Regex("/console/audit/[0-9]+\\?done=true$"));
        }

        await ActAsync("lower_scores", "Lower these scores", "lowered today's", async () =>
        {
            await page.GetByLabel("Board", new() { Exact = true }).SelectOptionAsync(Http.Board);
            await page.GetByLabel("Span").SelectOptionAsync("day");
            await page.GetByLabel("Lower to").FillAsync("10");
        });
        // ActAsync has left the page on the audit entry, whose table holds the state before (25)
        // and after (10).
        string change = await page.Locator("table").InnerTextAsync();
        Assert.Contains("\"score\":25", change, StringComparison.Ordinal);
        Assert.Contains("\"score\":10", change, StringComparison.Ordinal);
        await ActAsync("ban", "Ban this player", "abuse");
        await ActAsync("unban", "Lift the ban", "appeal granted");

        // A name someone has: refused with the service's words, the form kept.
        await page.GotoAsync(home + "/reset_name");
        await page.GetByLabel("New name").FillAsync("Taken");
        await page.GetByLabel("Reason").FillAsync("offensive");
        await page.GetByRole(AriaRole.Button, new() { Name = "Reset the name" }).ClickAsync();
        Assert.Contains("Taken", await page.Locator("[role=alert]").TextContentAsync(), StringComparison.Ordinal);
        // The refusal keeps what was typed, so the operator need not write the reason again.
        Assert.Equal("offensive", await page.GetByLabel("Reason").InputValueAsync());
        // Loads the form afresh, which drops the refused name, and sends it with only a reason: a
        // new name is not required.
        await ActAsync("reset_name", "Reset the name", "offensive");

        await page.GotoAsync(site.UrlB + "/console/queue");
        await page.GetByRole(AriaRole.Textbox, new() { Name = "Word", Exact = true }).FillAsync("rude");
        await page.Locator("#word-reason").FillAsync("seen in names");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add to the list" }).ClickAsync();
        await page.WaitForURLAsync(new System.Text.RegularExpressions.Regex("/console/audit/[0-9]+\\?done=true$"));

        await page.GotoAsync(site.UrlA + "/console/audit");
        await ConsoleBrowser.ScreenshotAsync(page, "audit");
        IReadOnlyList<string> actions = await page.Locator("td .pill").AllTextContentsAsync();
        // Newest first. The ban without a reason and the taken name are missing, so refused
        // attempts leave no entry.
        Assert.Equal(["add_word", "reset_name", "unban", "ban", "lower_scores"], actions);
        Assert.Contains("gus", await page.ContentAsync(), StringComparison.Ordinal);
        await page.GotoAsync(home);
        await ConsoleBrowser.ScreenshotAsync(page, "player-after-actions");
        await page.GotoAsync(site.UrlA + "/console/queue");
        await ConsoleBrowser.ScreenshotAsync(page, "queue");
    }

    /// <summary>
    /// Takes the token away in two places, a signed-in page and the sign-in form, and in between
    /// shows that a token from A is good on B.
    /// </summary>
    [SkippableFact]
    public async Task A_form_without_its_anti_forgery_token_is_refused_and_one_from_the_other_instance_is_taken()
    {
        using var site = new ConsoleSite(_database.Fresh());
        string setupCode = await site.AddOperatorAsync("bob");
        await using IBrowserContext browser = await _browser.NewContextAsync();
        IPage page = await browser.NewPageAsync();
        byte[] secret = await site.SetUpAsync(page, site.UrlA, "bob", setupCode);

        // The sign-out form of a page from A, its token taken out: refused, and the session lives on.
        await page.EvaluateAsync("document.querySelectorAll('input[name=form_token]').forEach(e => e.remove())");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        Assert.Equal("Form refused", await page.Locator("h1").TextContentAsync());
        await ConsoleBrowser.ScreenshotAsync(page, "form-refused");
        // A visitor who is not signed in would be sent to the sign-in page, so the unchanged
        // address and status 200 show that the refused sign-out left the session alone.
        IResponse? still = await page.GotoAsync(site.UrlA + "/console/boards");
        Assert.Equal(site.UrlA + "/console/boards", page.Url);
        Assert.Equal(200, still!.Status);

        // A sign-in form served by A, sent to B (by the browser's own request client: the page's
        // policy lets its forms go to their own origin only). B holds the same keys and takes it.
        await browser.ClearCookiesAsync();
        await page.GotoAsync(site.UrlA + "/console/sign-in");
        string token = (await page.Locator("input[name=form_token]").GetAttributeAsync("value"))!;
        // The context's request client shares its cookies with the pages: what A's form set goes
        // along to B, and the session B answers with serves the next page. No redirects are
        // followed, so the 303 itself can be checked.
        IAPIResponse signedIn = await browser.APIRequest.PostAsync(site.UrlB + "/console/sign-in", new()
        {
            Form = FormOf(browser.APIRequest, ("form_token", token), ("name", "bob"), ("password", ConsoleSite.Password), ("code", site.NextCode(secret)), ("back", "/console/boards")),
            MaxRedirects = 0,
        });
        Assert.Equal(303, signedIn.Status);
        await page.GotoAsync(site.UrlB + "/console/boards");
        Assert.Equal(site.UrlB + "/console/boards", page.Url);

        // The same form without its token, to B: refused before the password is even looked at.
        await page.GotoAsync(site.UrlA + "/console/sign-in");
        // The password is right and the code a new one, which leaves the missing token as the
        // reason for the 400.
        IAPIResponse bare = await browser.APIRequest.PostAsync(site.UrlB + "/console/sign-in", new()
        {
            Form = FormOf(browser.APIRequest, ("name", "bob"), ("password", ConsoleSite.Password), ("code", site.NextCode(secret))),
            MaxRedirects = 0,
        });
        Assert.Equal(400, bare.Status);
        Assert.Contains("Form refused", await bare.TextAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the form data from name and value pairs. Set replaces a field of the same name, so of
    /// two pairs with one name the last would count.
    /// </summary>
    private static IFormData FormOf(IAPIRequestContext request, params (string Name, string Value)[] fields)
    {
        IFormData form = request.CreateFormData();
        foreach ((string name, string value) in fields)
        {
            form.Set(name, value);
        }

        return form;
    }

    [SkippableFact]
    public async Task A_players_session_token_opens_no_console_page()
    {
        using var site = new ConsoleSite(_database.Fresh());
        (SessionAnswer player, _) = await site.A.NewPlayerAsync("Curious");
        await using IBrowserContext browser = await _browser.NewContextAsync();
        // The token is offered in both places a server might look, as a bearer header and as the
        // console's own cookie.
        await browser.SetExtraHTTPHeadersAsync([new KeyValuePair<string, string>("Authorization", "Bearer " + player.SessionToken)]);
        await browser.AddCookiesAsync([new Microsoft.Playwright.Cookie { Name = "xpt_console", Value = player.SessionToken, Url = site.UrlA + "/console" }]);
        IPage page = await browser.NewPageAsync();
        // The search and the player's page would show the name Curious if they opened, so its
        // absence below shows that the redirect gives nothing away.
        foreach (string path in (string[])["/console", "/console/players?q=Cur", $"/console/players/{player.PlayerId}", "/console/boards", $"/console/boards/{Http.Board}/day"])
        {
            await page.GotoAsync(site.UrlA + path);
            Assert.StartsWith(site.UrlA + "/console/sign-in?back=", page.Url, StringComparison.Ordinal);
            Assert.DoesNotContain("Curious", await page.ContentAsync(), StringComparison.Ordinal);
        }

        await ConsoleBrowser.ScreenshotAsync(page, "sign-in");
    }

    /// <summary>
    /// Failed sign-ins are counted per operator across both servers, and a reached limit stops even
    /// the right password until the window has passed.
    /// </summary>
    [SkippableFact]
    public async Task The_sign_in_limit_holds_across_two_instances()
    {
        using var site = new ConsoleSite(_database.Fresh());
        string setupCode = await site.AddOperatorAsync("carol");
        await using IBrowserContext browser = await _browser.NewContextAsync();
        IPage page = await browser.NewPageAsync();
        byte[] secret = await site.SetUpAsync(page, site.UrlA, "carol", setupCode);
        await browser.ClearCookiesAsync();

        // Five wrong passwords, alternating between the instances: each is told only that it is wrong.
        for (int i = 0; i < 5; i++)
        {
            // A gets attempts 0, 2 and 4 and B gets 1 and 3, so neither server sees five by
            // itself. Each sends a new code, which leaves the password as the thing that is wrong.
            await ConsoleSite.SignInAsync(page, i % 2 == 0 ? site.UrlA : site.UrlB, "carol", "not the password " + i, site.NextCode(secret));
            Assert.Contains("wrong", await page.Locator("[role=alert]").TextContentAsync(), StringComparison.Ordinal);
        }

        // The sixth, right this time, on either instance: paused, with a clear message.
        foreach (string url in (string[])[site.UrlB, site.UrlA])
        {
            // Both servers must refuse the right password, also the one that saw only two of the
            // failures.
            await ConsoleSite.SignInAsync(page, url, "carol", ConsoleSite.Password, site.NextCode(secret));
            string message = (await page.Locator("[role=alert]").TextContentAsync())!;
            Assert.Contains("Too many failed attempts", message, StringComparison.Ordinal);
            Assert.StartsWith(url + "/console/sign-in", page.Url, StringComparison.Ordinal);
        }

        await ConsoleBrowser.ScreenshotAsync(page, "sign-in-limited");

        // Once the window has passed, the right password and code sign in.
        site.Time.Advance(TimeSpan.FromMinutes(15));
        // The 15 minutes passed on the site's fake clock, not in real time. A new code is taken
        // after the advance, as codes depend on the time.
        await ConsoleSite.SignInAsync(page, site.UrlB, "carol", ConsoleSite.Password, site.NextCode(secret));
        await page.WaitForURLAsync(site.UrlB + "/console");
    }
}
