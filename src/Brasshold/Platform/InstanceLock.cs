using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// One running app per data folder. The first start holds an exclusive lock on a file there for
/// as long as it runs (the system lets go of it when the process ends, however it ends) and
/// listens on a socket beside it; a second start finds the lock taken, asks the first to come
/// forward and leaves without touching the folder. Each instance holds the coin balance and the
/// settings it read at start, so two on one folder would write over each other's changes.
/// </summary>
internal sealed partial class InstanceLock : IDisposable
{
    public const string LockFileName = "brasshold.lock";
    public const string SocketFileName = "brasshold.sock";
    const byte RaiseRequest = (byte)'R';
    // sockaddr_un holds 108 bytes with its terminator.
    const int MaxSocketPath = 107;

    readonly FileStream _file;
    Socket? _listener;
    int _raiseRequests;

    InstanceLock(FileStream file, string folder)
    {
        _file = file;
        this.folder = folder;
    }

    public string folder { get; }

    /// <summary>Why the lock could not be taken at all, when it could not (the app then runs unguarded).</summary>
    public static string? unguardedReason { get; private set; }

    public enum Outcome { Acquired, HeldElsewhere, Unavailable }

    /// <summary>Takes the folder's lock. HeldElsewhere: another instance runs on it.</summary>
    public static Outcome TryAcquire(string folder, out InstanceLock? instance)
    {
        instance = null;
        var path = Path.Combine(folder, LockFileName);
        // Elsewhere the lock is flock(2), which FileShare would only imitate (and can be switched off).
        var share = OperatingSystem.IsWindows() ? FileShare.None : FileShare.ReadWrite;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share);
        }
        catch (IOException e) when (IsHeld(e))
        {
            // .NET takes a shared flock itself on open, which the holder's exclusive one refuses.
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: an existing lock file can still be locked for reading.
            try
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, share);
            }
            catch (IOException e2) when (IsHeld(e2))
            {
                return Outcome.HeldElsewhere;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                unguardedReason = e.Message;
                return Outcome.Unavailable;
            }
        }

        if (!TryLock(file.SafeFileHandle, out var held, out var why))
        {
            file.Dispose();
            if (held) return Outcome.HeldElsewhere;
            unguardedReason = why;
            return Outcome.Unavailable;
        }

        instance = new InstanceLock(file, folder);
        return Outcome.Acquired;
    }

    /// <summary>Starts answering later starts on this folder; each one counts as a request to come forward.</summary>
    public void Listen(Action<string> warn)
    {
        var path = Path.Combine(folder, SocketFileName);
        if (Encoding.UTF8.GetByteCount(path) > MaxSocketPath) return;
        try
        {
            // Holding the lock means any socket file here is left over from an instance that ended.
            File.Delete(path);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(4);
            _listener = listener;
            new Thread(Accept) { IsBackground = true, Name = "instance requests" }.Start();
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            warn($"A second start on this data folder cannot ask this window to come forward: {e.Message}");
        }
    }

    /// <summary>True once for each request from a later start since the last call.</summary>
    public bool TakeRaiseRequest()
    {
        if (Volatile.Read(ref _raiseRequests) == 0) return false;
        Interlocked.Decrement(ref _raiseRequests);
        return true;
    }

    void Accept()
    {
        var buffer = new byte[1];
        while (_listener is { } listener)
        {
            try
            {
                using var peer = listener.Accept();
                peer.ReceiveTimeout = 1000;
                if (peer.Receive(buffer) == 1 && buffer[0] == RaiseRequest) Interlocked.Increment(ref _raiseRequests);
            }
            catch (SocketException)
            {
                if (_listener == null) return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    /// <summary>From a second start: asks the instance running on <paramref name="folder"/> to come forward; false if it could not be reached.</summary>
    public static bool AskToComeForward(string folder)
    {
        var path = Path.Combine(folder, SocketFileName);
        if (Encoding.UTF8.GetByteCount(path) > MaxSocketPath || !File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = 1000;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket.Send([RaiseRequest]) == 1;
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        var listener = _listener;
        _listener = null;
        if (listener != null)
        {
            listener.Dispose();
            try { File.Delete(Path.Combine(folder, SocketFileName)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _file.Dispose();
    }

    // ---- the lock itself -------------------------------------------------------------------------

    static bool TryLock(SafeFileHandle handle, out bool heldElsewhere, out string why)
    {
        heldElsewhere = false;
        why = "";
        if (OperatingSystem.IsWindows())
        {
            // Windows keeps a second open out by itself: see the share mode in TryAcquire.
            return true;
        }

        var fd = (int)handle.DangerousGetHandle();
        if (flock(fd, LOCK_EX | LOCK_NB) == 0) return true;
        var errno = Marshal.GetLastPInvokeError();
        heldElsewhere = errno == WouldBlock;
        why = Marshal.GetPInvokeErrorMessage(errno);
        return false;
    }

    const int LOCK_EX = 2, LOCK_NB = 4;
    const int SharingViolation = unchecked((int)0x80070020);
    static int WouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    // Windows reports a sharing violation; elsewhere .NET passes flock's errno on as the HResult.
    static bool IsHeld(IOException e) => e.HResult == SharingViolation || (!OperatingSystem.IsWindows() && e.HResult == WouldBlock);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
