using Microsoft.Playwright;

namespace Server.Tests;

/// <summary>
/// A real headless Chromium (Debian's "chromium", at /usr/bin/chromium or XP_TAVORO_CHROMIUM) driven by
/// Playwright, which downloads no browser of its own. Without it the browser tests skip and say why,
/// except under CI=true, where they fail. Screenshots go to console-screenshots/ beside the tests.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    private IPlaywright? _playwright;
    private IBrowser? _browser;
    private string? _missing;

    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "console-screenshots");

    private static string ExecutablePath => Environment.GetEnvironmentVariable("XP_TAVORO_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    public async Task InitializeAsync()
    {
        if (!File.Exists(ExecutablePath))
        {
            _missing = $"Chromium is needed for the console's browser tests and {ExecutablePath} is not there (.ci/run installs Debian's \"chromium\")";
            return;
        }

        Directory.CreateDirectory(ScreenshotFolder);
        _playwright = await Playwright.CreateAsync();
        _browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            Args = ["--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu", "--no-first-run"],
            Timeout = 60_000,
        });
    }

    /// <summary>A fresh browser profile (its own cookies), sized like a laptop screen.</summary>
    public async Task<IBrowserContext> NewContextAsync()
    {
        if (_browser is null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException(_missing);
            }

            Skip.If(true, _missing);
        }

        IBrowserContext context = await _browser!.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        context.SetDefaultTimeout(20_000);
        return context;
    }

    public static Task ScreenshotAsync(IPage page, string name)
        => page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder, name + ".png"), FullPage = true });

    public async Task DisposeAsync()
    {
        if (_browser is not null)
        {
            await _browser.CloseAsync();
        }

        _playwright?.Dispose();
    }
}
