using System.Net.Sockets;
using System.Text;
using Engine.Core;

namespace Tavoro;

/// <summary>
/// One copy of the game at a time on a data folder. The running copy holds an exclusive lock on
/// <see cref="LockFileName"/> (the system lets go of it when the process ends, however it ends) and listens on
/// a local socket beside it; a second copy finds the lock taken, asks the running copy through the socket
/// to bring its window to the front, and tells the player. The lock is taken at once; the socket is made by
/// <see cref="StartListening"/>, on the listening thread (the start calls it once its window shows). Where the
/// system has no local sockets (Windows before Windows 10 version 1803) only the raise is missing: the second
/// copy still stops, saying that the game is running and asking to close it first.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "xp-tavoro.lock";
    public const string SocketFileName = "xp-tavoro.sock";
    private const string RaiseMessage = "raise\n";

    private readonly FileStream _lock;
    private readonly string _socketPath;
    private readonly ILog _log;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private Socket? _listener;
    private bool _disposed;

    private SingleInstance(FileStream lockFile, string socketPath, ILog log)
    {
        _lock = lockFile;
        _socketPath = socketPath;
        _log = log;
        _thread = new Thread(Listen) { IsBackground = true, Name = "single instance" };
    }

    /// <summary>Called on the listening thread when another copy asks for the window.</summary>
    public Action? RaiseRequested { get; set; }

    /// <summary>Takes the data folder's lock; null when another copy holds it.</summary>
    public static SingleInstance? TryAcquire(string dataDir, ILog log)
    {
        FileStream lockFile;
        string path = Path.Combine(dataDir, LockFileName);
        if (Directory.Exists(path))
        {
            throw new Engine.Storage.StorageException($"The data folder's lock file '{path}' is a folder, so the game cannot tell whether another copy is running; move that folder away and start again.");
        }

        try
        {
            lockFile = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new Engine.Storage.StorageException($"The data folder's lock file '{path}' cannot be opened ({e.Message.TrimEnd('.')}); check its permissions and start again.", e);
        }
        catch (IOException)
        {
            return null;
        }

        return new SingleInstance(lockFile, Path.Combine(dataDir, SocketFileName), log);
    }

    /// <summary>Starts listening for another start's request, on a thread of its own; once.</summary>
    public void StartListening()
    {
        lock (_gate)
        {
            if (!_disposed && _thread.ThreadState.HasFlag(ThreadState.Unstarted))
            {
                _thread.Start();
            }
        }
    }

    /// <summary>Asks the running copy to bring its window to the front; false when it could not be reached.</summary>
    public static bool AskRunningCopyToRaise(string dataDir)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(Path.Combine(dataDir, SocketFileName)));
            socket.Send(Encoding.ASCII.GetBytes(RaiseMessage));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The socket another start reaches, or null (said in the log) when there can be none.</summary>
    private Socket? OpenListener()
    {
        Socket? listener = null;
        try
        {
            lock (_gate)
            {
                if (_disposed)
                {
                    return null;
                }

                // Left over from a copy that did not end in order: ours now, since we hold the lock.
                File.Delete(_socketPath);
                listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
                listener.Listen(4);
                _listener = listener;
                return listener;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressFamilyNotSupported)
        {
            // Windows has local sockets since Windows 10 version 1803. Before it the data folder's lock still holds:
            // a second start stops and tells the player the game is running, without bringing this window forward.
            listener?.Dispose();
            _log.Warning("another start of the game cannot bring this window to the front: this system has no local sockets (Windows has them since Windows 10 version 1803); a second start says that the game is already running");
            return null;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            listener?.Dispose();
            _log.Warning($"another start of the game cannot bring this window to the front: {e.Message}");
            return null;
        }
    }

    private void Listen()
    {
        if (OpenListener() is not { } listener)
        {
            return;
        }

        var buffer = new byte[16];
        while (!Volatile.Read(ref _disposed))
        {
            try
            {
                using Socket client = listener.Accept();
                client.ReceiveTimeout = 1000;
                int n = client.Receive(buffer);
                if (n > 0 && Encoding.ASCII.GetString(buffer, 0, n) == RaiseMessage)
                {
                    RaiseRequested?.Invoke();
                }
            }
            catch (SocketException)
            {
                // A caller that went away, or the listener closed at the end of the run.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _listener?.Dispose();
            try
            {
                File.Delete(_socketPath);
            }
            catch (IOException)
            {
            }
        }

        _lock.Dispose();
    }
}
