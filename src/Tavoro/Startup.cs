using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Engine.Desktop;
using Engine.Device;
using Engine.Rendering;
using Engine.Storage;
using Tavoro.Scenes;

namespace Tavoro;

/// <summary>
/// Starts the game in its window: reads the command line, opens the data folder (preferences store and
/// log file), checks the shipped assets, builds the runtime and runs the window's frame loop until the
/// player closes it or the process is told to stop. Whatever stops the start ends with one clear line on
/// standard error and a non-zero status; an orderly quit exits with 0.
/// </summary>
public static class Startup
{
    /// <summary>The log file's name inside the data folder.</summary>
    public const string LogFileName = "xp-tavoro.log";

    /// <summary>The scene the program opens on when no --scene is given: the menu.</summary>
    public const string DefaultScene = GameSetup.FirstScene;

    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitDataDir = 3;
    public const int ExitMissingAsset = 4;
    public const int ExitNoWindow = 5;
    public const int ExitAlreadyRunning = 6;

    /// <summary>The game's version, as the build stamped it (for example "1.0.0+4f7d070").</summary>
    public static string Version =>
        typeof(Startup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static int Run(string[] args)
    {
        LaunchOptions options;
        string dataDir;
        try
        {
            options = LaunchOptions.Parse(args);
            if (options.ShowHelp)
            {
                Console.Out.WriteLine(LaunchOptions.Usage);
                return ExitOk;
            }

            if (options.ShowVersion)
            {
                try
                {
                    Console.Out.WriteLine($"{AppIdentity.Load(Resources.DefaultAssetsRoot).Title} {Version}");
                    return ExitOk;
                }
                catch (MissingResourceException e)
                {
                    return Fail(ExitMissingAsset, e.Message);
                }
            }

            dataDir = options.ResolveDataDir();
        }
        catch (ArgumentException e)
        {
            return Fail(ExitUsage, e.Message + "\n" + LaunchOptions.Usage);
        }

        FileLogSink fileLog;
        try
        {
            Directory.CreateDirectory(dataDir);
            fileLog = new FileLogSink(Path.Combine(dataDir, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(ExitDataDir, $"the data folder {dataDir} cannot be written: {e.Message}");
        }

        using (fileLog)
        {
            var log = new Log(new ConsoleLogSink(), fileLog);
            AppIdentity identity;
            try
            {
                identity = AppIdentity.Load(Resources.DefaultAssetsRoot);
            }
            catch (MissingResourceException e)
            {
                log.Error(e.Message);
                return Fail(ExitMissingAsset, e.Message);
            }

            using SingleInstance? instance = SingleInstance.TryAcquire(dataDir, log);
            if (instance is null)
            {
                return AlreadyRunning(identity, dataDir, log);
            }

            return RunWithLog(options, dataDir, log, identity, instance);
        }
    }

    /// <summary>A second start on a data folder in use: the running copy comes to the front and the player is told why nothing else opened.</summary>
    private static int AlreadyRunning(AppIdentity identity, string dataDir, Log log)
    {
        bool raised = SingleInstance.AskRunningCopyToRaise(dataDir);
        string message = raised
            ? $"{identity.Title} is already running on the data folder {dataDir}; its window has been brought to the front."
            : $"{identity.Title} is already running on the data folder {dataDir}. Close it before starting it again.";
        log.Warning(message);
        if (!MessageBox.Show(identity.Title, message))
        {
            log.Info("no message box could be shown; the message is on the terminal");
        }

        return Fail(ExitAlreadyRunning, message);
    }

    private static int RunWithLog(LaunchOptions options, string dataDir, Log log, AppIdentity identity, SingleInstance instance)
    {
        var resources = new Resources(Resources.DefaultAssetsRoot);

        // What needs no window (the assets check, the preferences store, the network report, warming the
        // drawing code) is made on another thread while the window opens on this one.
        Task<Prepared> preparing = Task.Run(() => Prepare(options, dataDir, log, resources));
        DesktopHost? opened = null;
        DesktopHostException? windowError = null;
        try
        {
            opened = new DesktopHost(new DesktopHostOptions
            {
                Title = identity.Title,
                AppId = identity.Id,
                IconPath = identity.IconPath(resources.AssetsRoot, 256),
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                ExitAfterFirstFrame = options.ExitAfterFirstFrame,
                Present = options.Renderer,
            });
        }
        catch (DesktopHostException e)
        {
            windowError = e;
        }

        Prepared prepared;
        try
        {
            prepared = preparing.GetAwaiter().GetResult();
        }
        catch (MissingResourceException e)
        {
            opened?.Dispose();
            log.Error(e.Message);
            return Fail(ExitMissingAsset, e.Message);
        }
        catch (StorageException e)
        {
            opened?.Dispose();
            log.Error(e.Message);
            return Fail(ExitDataDir, e.Message);
        }

        using SystemNetworkReachability? network = prepared.Network;
        using var urlOpener = new Platform.Desktop.XdgUrlOpener(log);
        SqlitePreferences preferences = prepared.Preferences;
        IAudio audio = opened is null ? new SilentAudio() : opened.OpenAudio(Path.Combine(resources.AssetsRoot, "sounds"), log);
        var runtime = new Runtime(new RuntimeOptions
        {
            Audio = audio,
            Clock = new SystemClock(),
            Log = log,
            Preferences = preferences,
            Resources = resources,
            UrlOpener = urlOpener,
            Clipboard = opened is null ? new MemoryClipboard() : new Engine.Desktop.SdlClipboard(),
            Network = (INetworkReachability?)network ?? new SwitchableNetwork
            {
                Reachability = options.Network == NetworkMode.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork,
            },
        });
        GameSetup.Register(runtime);
        string scene = options.Scene ?? DefaultScene;
        if (!runtime.Scenes.Has(scene))
        {
            opened?.Dispose();
            preferences.Dispose();
            string message = $"there is no scene \"{scene}\" (scenes: {string.Join(", ", runtime.Scenes.Names)})";
            log.Error(message);
            return Fail(ExitUsage, message);
        }

        if (opened is null)
        {
            preferences.Dispose();
            string message = windowError?.Message ?? "cannot open the window";
            log.Error(message);
            return Fail(ExitNoWindow, message);
        }

        DesktopHost host = opened;
        if (host.IconProblem is { } iconProblem)
        {
            log.Warning(iconProblem);
        }

        // Another start on this data folder brings this window to the front.
        instance.RaiseRequested = () => runtime.MainThread.Post(host.Raise);

        Platform.GameServices.LocalGameServices gameServices;
        try
        {
            gameServices = GameServicesHost.Install(runtime, dataDir);
        }
        catch (MissingResourceException e)
        {
            host.Dispose();
            preferences.Dispose();
            log.Error(e.Message);
            return Fail(ExitMissingAsset, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            host.Dispose();
            preferences.Dispose();
            log.Error(e.Message);
            return Fail(ExitDataDir, $"the local game-services data in {dataDir} cannot be opened: {e.Message}");
        }

        // The publisher's plugins on the bridge; like the platform, they are let go only after the runtime
        // has quit, so that a reminder asked for just before quitting still reaches the desktop.
        using Platform.Notifications.DesktopNotificationPlugin notifications = NotificationPluginHost.Install(runtime);
        using Platform.Sharing.DesktopSharePlugin shares = SharePluginHost.Install(runtime);

        // The platform is disposed after the runtime has quit, so that what was reported at quit is written first.
        using (gameServices)
        using (host)
        {
            log.Info($"XP TAVORO starting on scene {scene}; data folder {dataDir}; network {options.Network.ToString().ToLowerInvariant()}");
            try
            {
                runtime.Boot(new ProjectContextSO(), scene);
                int status = host.Run(runtime);
                if (options.ExitAfterFirstFrame)
                {
                    ReportStartup(host, log);
                }

                return status;
            }
            catch (Exception e)
            {
                // Keep what was saved: run the quit steps (they save) before giving up.
                log.Error($"the game stopped on an error: {e}");
                try
                {
                    runtime.Quit();
                }
                catch (Exception quitError)
                {
                    log.Error($"quitting after the error failed too: {quitError.Message}");
                }

                return Fail(ExitFailure, $"the game stopped on an error: {e.Message} (details in {Path.Combine(dataDir, LogFileName)})");
            }
        }
    }

    private static Prepared Prepare(LaunchOptions options, string dataDir, Log log, Resources resources)
    {
        // The store does not depend on the assets: it opens on a thread of its own meanwhile.
        Task<SqlitePreferences> opening = Task.Run(() => new SqlitePreferences(dataDir, log));
        try
        {
            CheckAssets(resources);
            Renderer.WarmUp(FontSet.For(resources.AssetsRoot));
        }
        catch (MissingResourceException)
        {
            try
            {
                opening.GetAwaiter().GetResult().Dispose();
            }
            catch (StorageException)
            {
                // The missing asset is the message; the store had its own trouble too.
            }

            throw;
        }

        SqlitePreferences preferences = opening.GetAwaiter().GetResult();
        return new Prepared(preferences, options.Network == NetworkMode.System ? new SystemNetworkReachability() : null);
    }

    private sealed record Prepared(SqlitePreferences Preferences, SystemNetworkReachability? Network);

    /// <summary>The shipped fonts and settings must be there and readable before anything starts.</summary>
    private static void CheckAssets(Resources resources)
    {
        FontSet.Verify(resources.AssetsRoot);
        string config = resources.AssetPath("Config.json");
        try
        {
            using JsonDocument _ = JsonDocument.Parse(File.ReadAllText(config));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new MissingResourceException($"the settings asset {config} cannot be read: {e.Message}");
        }
    }

    private static void ReportStartup(DesktopHost host, Log log)
    {
        using Process self = Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        log.Info($"start-up: first frame presented at monotonic {host.FirstFrameTimestamp} ticks; peak RSS {PeakRssKb()} kB; about {sinceStart:F0} ms after the process started");
    }

    /// <summary>The process's peak resident memory in kB (Linux), or -1.</summary>
    public static long PeakRssKb()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return -1;
    }

    private static int Fail(int status, string message)
    {
        Console.Error.WriteLine($"xp-tavoro: {message}");
        return status;
    }
}
