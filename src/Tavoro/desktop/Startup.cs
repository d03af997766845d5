using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Desktop;
using Engine.Device;
using Engine.Rendering;
using Engine.Storage;
using Platform.Ads;
using Platform.Desktop;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.Transfer;

namespace Tavoro;

/// <summary>
/// Starts the game in its window: reads the command line, opens the data folder (preferences store and
/// log file), checks the shipped assets, builds the runtime with the desktop's outside systems and runs
/// the window's frame loop until the player closes it or the process is told to stop. Whatever stops
/// the start ends the same way: one clear line on standard error (and in the log, once there is one)
/// and a non-zero status, with what was opened closed again. An orderly quit exits with 0.
/// </summary>
public static class Startup
{
    /// <summary>The log file's name inside the data folder.</summary>
    public const string LogFileName = "xp-tavoro.log";

    /// <summary>The scene the program opens on when no --scene is given: the menu.</summary>
    public const string DefaultScene = GameSetup.FirstScene;

    /// <summary>Set to "1", the window logs a line after each frame that window tests wait for.</summary>
    public const string TraceFramesVariable = "XP_TAVORO_TRACE_FRAMES";

    /// <summary>For window tests: names a file of commands for a virtual controller inside the game (see the desktop host's test gamepad).</summary>
    public const string TestGamepadVariable = "XP_TAVORO_TEST_GAMEPAD";

    /// <summary>
    /// Set to "1" by a program that starts the game and reads its standard error itself (the window tests):
    /// a start that stops then shows no message box, which would wait for a click nobody gives.
    /// </summary>
    public const string NoMessageBoxVariable = "XP_TAVORO_NO_MESSAGE_BOX";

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
        // What the runtime's start has read of the program's file once and for all is given back before the window opens.
        ProcessMemory.ReleaseReadImagePages();

        // On Windows the game is a windowed program: started from a terminal, it writes there.
        ParentConsole.Attach();
        using var launch = new Launch();
        try
        {
            return launch.Start(args);
        }
        catch (Failure failure)
        {
            return launch.Fail(failure);
        }
        catch (Exception e)
        {
            // A fault of the program itself: the details go to the log, the player gets one line.
            launch.Log?.Error($"the game could not start: {e}");
            return launch.Fail(new Failure(ExitFailure, $"the game could not start: {e.Message}{launch.DetailsHint}", e, logged: true));
        }
    }

    /// <summary>
    /// Whether the message of a start that stops is shown in a message box too: when standard error is no
    /// terminal (a start from the desktop's menu), or goes nowhere at all (a windowed start on Windows),
    /// unless whoever started the game said with <see cref="NoMessageBoxVariable"/> that it reads standard error.
    /// </summary>
    public static bool ShowsFailureInBox(bool errorIsTerminal, bool hasOutput, string? noMessageBox) =>
        noMessageBox != "1" && (!errorIsTerminal || !hasOutput);

    /// <summary>The shipped fonts and settings must be there and readable before anything starts; the settings read are the run's.</summary>
    private static Config CheckAssets(Resources resources)
    {
        FontSet.Verify(resources.AssetsRoot);
        return Config.Read(resources.AssetPath("Config.json"));
    }

    private static void ReportStartup(DesktopHost host, Log log)
    {
        using Process self = Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        long peakKb = ProcessMemory.PeakResidentKb();
        string peak = peakKb < 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"; peak RSS {peakKb} kB");
        log.Info(string.Create(CultureInfo.InvariantCulture, $"start-up: first frame presented at monotonic {host.FirstFrameTimestamp} ticks{peak}; about {sinceStart:F0} ms after the process started"));
    }

    /// <summary>Where the menu's export goes: the player's documents folder, else their home folder.</summary>
    private static string ExportFolder()
    {
        string documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return Directory.Exists(documents) ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>The export or import the command line asks for; a file to import is read and checked here, and refused with its reason.</summary>
    private static ProfileRequest? ProfileRequestOf(LaunchOptions options)
    {
        try
        {
            if (options.Import is { } import)
            {
                return new ProfileRequest { Import = ProfileFileCodec.ReadFile(import), ImportName = Path.GetFileName(import) };
            }

            return options.Export is { } export ? new ProfileRequest { ExportTo = Path.GetFullPath(export) } : null;
        }
        catch (ProfileFileException e)
        {
            throw new Failure(ExitUsage, $"{e.Message}; nothing was changed", e);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new Failure(ExitUsage, $"--export cannot write to \"{LaunchOptions.Shown(options.Export ?? string.Empty)}\": {e.Message}", e);
        }
    }

    /// <summary>
    /// What stops the start (or the game): the exit status and the line the player reads, which also goes
    /// to the log unless the details were logged already.
    /// </summary>
    private sealed class Failure : Exception
    {
        public Failure(int status, string message, Exception? inner = null, bool logged = false, bool shown = false)
            : base(message, inner)
        {
            Status = status;
            Logged = logged;
            Shown = shown;
        }

        /// <summary>Whether the player has seen the message in a window already.</summary>
        public bool Shown { get; }

        public int Status { get; }

        public bool Logged { get; }
    }

    /// <summary>What needs no window, made on another thread while the window opens.</summary>
    private sealed record Prepared(SqlitePreferences Preferences, SystemNetworkReachability? Network, Config Config, AdNetworkOptions AdOptions);

    /// <summary>
    /// One start of the program and everything it opens, let go in order when it ends: the window first,
    /// then the outside systems (once the runtime has quit, so that what was asked at quit is finished),
    /// the preferences store (when the runtime never took it over), the URL opener and the network report,
    /// and the log file last.
    /// </summary>
    private sealed class Launch : IDisposable
    {
        private FileLogSink? _fileLog;
        private string? _dataDir;
        private Task<Prepared>? _preparing;
        private Prepared? _prepared;
        private Task<DesktopServices.LocalParts>? _localParts;
        private bool _localPartsHandedOver;
        private DesktopHost? _window;
        private XdgUrlOpener? _urlOpener;
        private DesktopServices? _services;
        private ServicesChoice? _choice;
        private SingleInstance? _instance;

        public Log? Log { get; private set; }

        /// <summary>Where a message can send the player for the details, once there is a log file.</summary>
        public string DetailsHint => _dataDir is null || _fileLog is null ? string.Empty : $" (details in {Path.Combine(_dataDir, LogFileName)})";

        public int Start(string[] args)
        {
            LaunchOptions options;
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
                    Console.Out.WriteLine($"{LoadIdentity().Title} {Version}");
                    return ExitOk;
                }

                _dataDir = options.ResolveDataDir();
                _choice = ServicesChoice.Resolve(options.Services, options.AllowPlainHttp, _dataDir);
            }
            catch (ArgumentException e)
            {
                throw new Failure(ExitUsage, e.Message + "\n" + LaunchOptions.Usage, e);
            }

            // A scene that does not exist is refused before anything is opened or made on disk.
            string scene = options.Scene ?? DefaultScene;
            if (!GameSetup.SceneNames.Contains(scene, StringComparer.Ordinal))
            {
                throw new Failure(ExitUsage, $"there is no scene \"{LaunchOptions.Shown(scene)}\" (scenes: {string.Join(", ", GameSetup.SceneNames)})");
            }

            // A file to import is checked whole before anything is opened, so a bad one changes nothing.
            ProfileRequest? profileRequest = ProfileRequestOf(options);

            Log log = OpenDataFolder(_dataDir);
            var resources = new Resources(Resources.DefaultAssetsRoot);

            // Once this copy holds the data folder, what needs no window (the assets check, the preferences
            // store, the network report, warming the drawing code, and the local game-services platform's
            // settings and score outbox) is made on other threads while this one reads who the game is and
            // opens the window. Another copy's data folder is left alone.
            try
            {
                _instance = SingleInstance.TryAcquire(_dataDir, log);
            }
            catch (StorageException e)
            {
                throw new Failure(ExitDataDir, e.Message, e);
            }

            if (_instance is not null)
            {
                string dataDir = _dataDir;
                _preparing = Task.Run(() => Prepare(options, dataDir, log, resources));
                if (_choice is not { IsOnline: true })
                {
                    _localParts = Task.Run(() => DesktopServices.OpenLocalParts(resources.AssetsRoot, dataDir, log));
                }
            }

            AppIdentity identity = LoadIdentity();
            if (_instance is null)
            {
                throw AlreadyRunning(identity, _dataDir, log);
            }

            // The player's settings: the window opens where and as large as it was left, unless --window says otherwise.
            GameSettings settings = SettingsFile.Load(_dataDir, log);
            (int X, int Y, int Width, int Height)? remembered = options.WindowGiven ? null : settings.Window;

            // On Windows the window belongs to the Start-menu entry the installer made, by its AppUserModelID.
            bool shellId = ShellAppId.SetForProcess(identity.ReverseDomainId);
            DesktopHostException? windowError = null;
            try
            {
                _window = new DesktopHost(new DesktopHostOptions
                {
                    Title = identity.Title,
                    AppId = shellId ? identity.ReverseDomainId : identity.Id,
                    IconPath = identity.IconPath(resources.AssetsRoot, 256),
                    Width = remembered?.Width ?? options.WindowWidth,
                    Height = remembered?.Height ?? options.WindowHeight,
                    Position = remembered is { } at ? (at.X, at.Y) : null,
                    FullScreen = settings.FullScreen,
                    Canvas = EngineSettings.CanvasChoice,
                    ExitAfterFirstFrame = options.ExitAfterFirstFrame,
                    Present = options.Renderer,
                    TraceFrames = Environment.GetEnvironmentVariable(TraceFramesVariable) == "1",
                    TestGamepadScript = Environment.GetEnvironmentVariable(TestGamepadVariable) is { Length: > 0 } script ? script : null,
                });
            }
            catch (DesktopHostException e)
            {
                windowError = e;
            }

            try
            {
                _prepared = _preparing!.GetAwaiter().GetResult();
            }
            catch (MissingResourceException e)
            {
                throw new Failure(ExitMissingAsset, e.Message, e);
            }
            catch (StorageException e)
            {
                throw new Failure(ExitDataDir, e.Message, e);
            }

            DesktopHost window = _window ?? throw new Failure(ExitNoWindow, windowError?.Message ?? "cannot open the window", windowError);
            // The opener hands its failures to the main thread, through the runtime's own queue.
            var mainThread = new MainThreadQueue();
            _urlOpener = new XdgUrlOpener(log, mainThread);
            var runtime = new Runtime(new RuntimeOptions
            {
                MainThread = mainThread,
                Audio = window.OpenAudio(Path.Combine(resources.AssetsRoot, "sounds"), log),
                Clock = new SystemClock(),
                Log = log,
                Preferences = _prepared.Preferences,
                Resources = resources,
                Canvas = window.Canvas ?? EngineSettings.Canvas,
                PlayerClassName = EngineSettings.PlayerClassName,
                UrlOpener = _urlOpener,
                Clipboard = new SdlClipboard(),
                FileDialog = new SdlFileDialog(window, mainThread),
                Network = (INetworkReachability?)_prepared.Network ?? new SwitchableNetwork
                {
                    Reachability = options.Network == NetworkMode.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork,
                },
            });
            GameSetup.Register(runtime, _prepared.Config);
            _localPartsHandedOver = true;
            _services = InstallServices(runtime, _dataDir, _choice, _localParts, _prepared.AdOptions, settings);

            // The window's settings are the window's to apply; on quit it notes where it was (F11 may have changed full screen too).
            settings.Changed += s => window.FullScreen = s.FullScreen;

            // F11 or the desktop changed it: the settings (and the card, if open) follow, and keep it.
            window.FullScreenChanged = full =>
            {
                if (settings.FullScreen != full)
                {
                    settings.Change(s => s.FullScreen = full);
                }
            };

            // Another start on this data folder brings this window to the front (it listens once the window shows).
            _instance.RaiseRequested = () => runtime.MainThread.Post(window.Raise);
            window.AfterFirstFrame(_instance.StartListening);

            log.Info($"XP TAVORO starting on scene {scene}; data folder {_dataDir}; network {options.Network.ToString().ToLowerInvariant()}");
            try
            {
                _services.Host.ExportFolder = ExportFolder();
                bool profileFailed = false;
                if (profileRequest is not null)
                {
                    _services.Host.ProfileRequest = new ProfileRequest
                    {
                        ExportTo = profileRequest.ExportTo,
                        Import = profileRequest.Import,
                        ImportName = profileRequest.ImportName,
                        Done = (ok, line) =>
                        {
                            profileFailed = !ok;
                            if (ok)
                            {
                                log.Info(line);
                            }
                            else
                            {
                                log.Error(line);
                                Console.Error.WriteLine(line);
                            }

                            // An export from the command line is all that was asked: the game quits in order once it is written.
                            if (profileRequest.ExportTo is not null)
                            {
                                window.RequestQuit();
                            }
                        },
                    };
                }

                runtime.Boot(new ProjectContextSO(_services.Host), scene);
                int status = window.Run(runtime);
                if (profileFailed && status == ExitOk)
                {
                    status = ExitFailure;
                }

                // The loop has ended and the window is still there: where it was (F11 may have changed full screen too) is kept.
                var left = (Window: window.WindowedBounds ?? settings.Window, window.FullScreen);
                if (left != (settings.Window, settings.FullScreen))
                {
                    (settings.Window, settings.FullScreen) = left;
                    settings.Keep();
                }
                if (options.ExitAfterFirstFrame)
                {
                    ReportStartup(window, log);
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

                throw new Failure(ExitFailure, $"the game stopped on an error: {e.Message}{DetailsHint}", e, logged: true);
            }
        }

        /// <summary>Writes the one line to standard error (and to the log, when there is one), shows it in a box when no terminal does, and gives the status.</summary>
        public int Fail(Failure failure)
        {
            if (!failure.Logged)
            {
                Log?.Error(failure.Message);
            }

            Console.Error.WriteLine($"xp-tavoro: {failure.Message}");
            if (!failure.Shown && ShowsFailureInBox(ParentConsole.ErrorIsTerminal, ParentConsole.HasOutput, Environment.GetEnvironmentVariable(NoMessageBoxVariable)))
            {
                // Started from the desktop's menu or a file manager, with no terminal to read: the message gets a window.
                if (!MessageBox.Show("XP TAVORO", failure.Message))
                {
                    Log?.Info("no message box could be shown; the message is on standard error");
                }
            }

            return failure.Status;
        }

        public void Dispose()
        {
            _window?.Dispose();
            _services?.Dispose();
            if (_prepared is null && _preparing is not null)
            {
                // The start stopped before the store was taken: wait for it and close it, whatever it met
                // (its own trouble was the message, or came after the one that was).
                try
                {
                    _preparing.Wait();
                }
                catch (AggregateException)
                {
                }

                _prepared = _preparing.IsCompletedSuccessfully ? _preparing.Result : null;
            }

            if (!_localPartsHandedOver && _localParts is not null)
            {
                // Made for a platform that was never installed: closed again (its own trouble, if any, is moot).
                try
                {
                    _localParts.Wait();
                }
                catch (AggregateException)
                {
                }

                if (_localParts.IsCompletedSuccessfully)
                {
                    _localParts.Result.Outbox.Dispose();
                }
            }

            // Closed by the runtime when it quit; closing it again does nothing.
            _prepared?.Preferences.Dispose();
            _prepared?.Network?.Dispose();
            _urlOpener?.Dispose();
            _instance?.Dispose();
            _fileLog?.Dispose();
        }

        /// <summary>The game's name, id and icon, from its shipped configuration.</summary>
        private static AppIdentity LoadIdentity()
        {
            try
            {
                return AppIdentity.Load(Resources.DefaultAssetsRoot);
            }
            catch (MissingResourceException e)
            {
                throw new Failure(ExitMissingAsset, e.Message, e);
            }
        }

        /// <summary>A second start on a data folder in use: the running copy comes to the front and the player is told why nothing else opened.</summary>
        private static Failure AlreadyRunning(AppIdentity identity, string dataDir, Log log)
        {
            bool raised = SingleInstance.AskRunningCopyToRaise(dataDir);
            string message = raised
                ? $"{identity.Title} is already running on the data folder {dataDir}; its window has been brought to the front."
                : $"{identity.Title} is already running on the data folder {dataDir}. Close it before starting it again.";
            log.Warning(message);
            bool shown = MessageBox.Show(identity.Title, message);
            if (!shown)
            {
                log.Info("no message box could be shown; the message is on the terminal");
            }

            return new Failure(ExitAlreadyRunning, message, logged: true, shown: shown);
        }

        private static Prepared Prepare(LaunchOptions options, string dataDir, Log log, Resources resources)
        {
            // The store does not depend on the assets: it opens on a thread of its own meanwhile.
            Task<SqlitePreferences> opening = Task.Run(() => new SqlitePreferences(dataDir, log));

            // The demo ad network's settings are read on another meanwhile (bad ones are said in the log, and the defaults serve).
            Task<AdNetworkOptions> adOptions = Task.Run(() => AdNetworkOptions.Load(resources.AssetsRoot, log));
            Config config;
            try
            {
                config = CheckAssets(resources);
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
            return new Prepared(preferences, options.Network == NetworkMode.System ? new SystemNetworkReachability() : null, config, adOptions.GetAwaiter().GetResult());
        }

        private static DesktopServices InstallServices(Runtime runtime, string dataDir, ServicesChoice? choice, Task<DesktopServices.LocalParts>? localParts, AdNetworkOptions adOptions, GameSettings settings)
        {
            try
            {
                return DesktopServices.Install(runtime, dataDir, choice, localParts, adOptions, settings);
            }
            catch (MissingResourceException e)
            {
                throw new Failure(ExitMissingAsset, e.Message, e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or StorageException or Microsoft.Data.Sqlite.SqliteException)
            {
                throw new Failure(ExitDataDir, $"the local game-services data in {dataDir} cannot be opened: {e.Message}", e);
            }
        }

        private Log OpenDataFolder(string dataDir)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                _fileLog = new FileLogSink(Path.Combine(dataDir, LogFileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new Failure(ExitDataDir, $"the data folder {LaunchOptions.Shown(dataDir)} cannot be written: {e.Message}", e);
            }

            Log = new Log(new ConsoleLogSink(), _fileLog);
            return Log;
        }
    }
}
