using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Playwright;
using Server.Operators;

namespace Server.Tests;

/// <summary>
/// Two server instances on one fresh database, listening on loopback sockets a browser can reach, with
/// one clock; and what a test needs to act as an operator there.
/// </summary>
public sealed partial class ConsoleSite : IDisposable
{
    public const string Password = "correct horse battery staple";

    private readonly ECDsa _adNetwork = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ConsoleSite(string connectionString, IReadOnlyDictionary<string, string>? settings = null)
    {
        ConnectionString = connectionString;
        Time = new FakeTimeProvider(ServerInstance.Start);
        A = new ServerInstance(connectionString, Time, _adNetwork, settings, kestrel: true);
        B = new ServerInstance(connectionString, Time, _adNetwork, settings, kestrel: true);
        using HttpClient a = A.Client();
        using HttpClient b = B.Client();
        UrlA = a.BaseAddress!.ToString().TrimEnd('/');
        UrlB = b.BaseAddress!.ToString().TrimEnd('/');
    }

    public FakeTimeProvider Time { get; }

    public string ConnectionString { get; }

    public ServerInstance A { get; }

    public ServerInstance B { get; }

    public string UrlA { get; }

    public string UrlB { get; }

    /// <summary>Makes an operator as the command line does; answers the set-up code.</summary>
    public async Task<string> AddOperatorAsync(string name)
        => (await A.Services.GetRequiredService<OperatorAccounts>().AddAsync(name, CancellationToken.None)).SetupCode;

    /// <summary>The code an authenticator app holding <paramref name="secret"/> shows now.</summary>
    public string CodeNow(byte[] secret) => Totp.Code(secret, Totp.StepAt(Time.GetUtcNow()));

    /// <summary>The next step's code: moves the clock on a step first (a code is good once).</summary>
    public string NextCode(byte[] secret)
    {
        Time.Advance(Totp.Step);
        return CodeNow(secret);
    }

    /// <summary>Sets an operator up in the browser on <paramref name="site"/>: set-up code, then the app's secret, a password and a code. Answers the secret.</summary>
    public async Task<byte[]> SetUpAsync(IPage page, string site, string name, string setupCode, string? screenshot = null)
    {
        await page.GotoAsync(site + "/console/setup");
        await page.GetByLabel("Name").FillAsync(name);
        await page.GetByLabel("Set-up code").FillAsync(setupCode);
        await page.GetByRole(AriaRole.Button, new() { Name = "Continue" }).ClickAsync();
        string secretText = (await page.Locator("#secret").TextContentAsync())!.Trim();
        Assert.StartsWith("otpauth://totp/", (await page.Locator("#otpauth").TextContentAsync())!.Trim(), StringComparison.Ordinal);
        if (screenshot is not null)
        {
            await ConsoleBrowser.ScreenshotAsync(page, screenshot);
        }

        byte[] secret = FromBase32(secretText);
        await page.GetByLabel("New password").FillAsync(Password);
        await page.GetByLabel("The same password again").FillAsync(Password);
        await page.GetByLabel("Code from the app").FillAsync(CodeNow(secret));
        await page.GetByRole(AriaRole.Button, new() { Name = "Finish set-up" }).ClickAsync();
        await page.WaitForLoadStateAsync();
        Assert.True(page.Url == site + "/console", $"set-up ended on {page.Url}: {await page.Locator("main").InnerTextAsync()}");
        return secret;
    }

    /// <summary>Fills and sends the sign-in form on <paramref name="site"/>.</summary>
    public static async Task SignInAsync(IPage page, string site, string name, string password, string code)
    {
        await page.GotoAsync(site + "/console/sign-in");
        await page.GetByLabel("Name").FillAsync(name);
        await page.GetByLabel("Password").FillAsync(password);
        await page.GetByLabel("One-time code").FillAsync(code);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
    }

    public static byte[] FromBase32(string text)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
        var bytes = new List<byte>();
        int buffer = 0;
        int bits = 0;
        foreach (char c in text.TrimEnd('='))
        {
            buffer = (buffer << 5) | alphabet.IndexOf(c, StringComparison.Ordinal);
            bits += 5;
            if (bits >= 8)
            {
                bytes.Add((byte)(buffer >> (bits - 8)));
                bits -= 8;
            }
        }

        return [.. bytes];
    }

    /// <summary>The rows of a console board page: "rank|name|score".</summary>
    public static IEnumerable<string> BoardRows(string html)
        => BoardRow().Matches(html).Select(m => $"{m.Groups[1].Value}|{m.Groups[2].Value}|{m.Groups[3].Value}");

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
        _adNetwork.Dispose();
    }

    [GeneratedRegex(@"<td class=""num rank"">([\d,]+)</td>\s*<td><a href=""/console/players/p[0-9a-f]{16}"">([^<]*)</a></td>\s*<td class=""mono dim"">p[0-9a-f]{16}</td>\s*<td class=""num score"">([\d,]+)</td>")]
    private static partial Regex BoardRow();
}
