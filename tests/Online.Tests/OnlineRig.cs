using System.Collections.Concurrent;
using Engine.Hosting;
using Platform.GameServices;
using Platform.GameServices.Online;
using Tavoro.Script;

namespace Online.Tests;

/// <summary>
/// A headless runtime with the online platform on a data folder of its own, pointed at a server. Every
/// HTTP request the platform sends is noted with the thread it was sent from. Waits are on facts, with
/// a deadline, stepping frames meanwhile.
/// </summary>
public sealed class OnlineRig : IDisposable
{
    private readonly ThreadNotingHandler _handler = new();
    private readonly bool _keepFolder;
    private bool _disposed;

    /// <param name="keepFolder">Leave the data folder when disposed (another program goes on with it).</param>
    public OnlineRig(Uri server, string? dataFolder = null, TimeSpan? callTimeout = null, bool keepFolder = false)
    {
        _keepFolder = keepFolder;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "xp-tavoro-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName);
        MainThreadId = Environment.CurrentManagedThreadId;
        Options = new OnlineOptions
        {
            Server = server,
            AttemptTimeout = callTimeout ?? TimeSpan.FromSeconds(4),
            CallTimeout = (callTimeout ?? TimeSpan.FromSeconds(4)) * 2,
            Retries = 1,
            RetryDelay = TimeSpan.FromMilliseconds(50),
            PostInterval = TimeSpan.FromMilliseconds(300),
        };
        Services = new OnlineGameServices(Host.Runtime, DataFolder, GameServicesConfig.LoadFrom(Host.Runtime.Resources), Options, handler: _handler);
    }

    public HeadlessHost Host { get; }

    public OnlineGameServices Services { get; }

    public OnlineOptions Options { get; }

    public string DataFolder { get; }

    public int MainThreadId { get; }

    /// <summary>The threads HTTP requests were sent from.</summary>
    public IReadOnlyCollection<int> SendingThreads => _handler.Threads;

    public int Requests => _handler.Count;

    /// <summary>The method and path of every request sent, in order.</summary>
    public IReadOnlyList<string> RequestLines => _handler.Lines;

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"waited {seconds} s for {what}");
            }

            Host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>Signs in with a new profile of <paramref name="name"/> through the sign-in card.</summary>
    public void SignInAsNew(string name)
    {
        bool? answer = null;
        Services.Activate();
        Services.Authenticate((ok, _) => answer = ok);
        WaitFor(() => Services.SignInScreen?.State == Platform.GameServices.Screens.OnlineSignInOverlay.Mode.Picker, "the sign-in card");
        Services.SignInScreen!.CreateRequested!(name);
        WaitFor(() => answer is not null, "the sign-in answer");
        Assert.True(answer);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Services.Dispose();
        Host.Dispose();
        _handler.Dispose();
        if (_keepFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class ThreadNotingHandler : DelegatingHandler
    {
        private readonly ConcurrentDictionary<int, bool> _threads = new();
        private readonly ConcurrentQueue<string> _lines = new();
        private int _count;

        public IReadOnlyList<string> Lines => _lines.ToArray();

        public ThreadNotingHandler()
            : base(new SocketsHttpHandler())
        {
        }

        public IReadOnlyCollection<int> Threads => _threads.Keys.ToArray();

        public int Count => Volatile.Read(ref _count);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            _threads[Environment.CurrentManagedThreadId] = true;
            Interlocked.Increment(ref _count);
            _lines.Enqueue($"{request.Method} {request.RequestUri?.AbsolutePath}");
            return base.SendAsync(request, cancellationToken);
        }
    }
}
