using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gubbo.Engine;

/// <summary>
/// The files of the preference store inside the data folder and the steps that replace
/// prefs.json safely. Every file lives in the data folder itself, so each rename stays on one device
/// and is atomic.
/// </summary>
internal sealed class PrefsFiles
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "prefs.lock";

    public PrefsFiles(string dataDir)
    {
        Dir = dataDir;
        Main = Path.Combine(dataDir, FileName);
        Backup = Main + ".bak";
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        Temp = Main + ".tmp-" + pid;
        BackupTemp = Backup + ".tmp-" + pid;
        LockPath = Path.Combine(dataDir, LockFileName);
    }

    public string Dir { get; }
    public string Main { get; }
    public string Backup { get; }
    public string Temp { get; }
    public string BackupTemp { get; }
    public string LockPath { get; }

    /// <summary>
    /// Takes the folder's lock for the life of the store. On Linux it is an flock on the data folder itself, which
    /// the kernel drops when the process ends: a crash never leaves the folder locked, no file in it can block a
    /// start, and deleting files while the game runs cannot let a second copy in. Elsewhere it is prefs.lock opened
    /// with no sharing (the file is left in place: deleting it on close would let a process that opened the old file
    /// and one that creates a new one both believe they hold the lock).
    /// </summary>
    public IDisposable AcquireLock()
    {
        var dirLock = UnixNative.TryLockDirectory(Dir, out var supported);
        if (supported) return dirLock ?? throw new DataFolderInUseException(Dir);
        if (Directory.Exists(LockPath))
            throw new IOException($"{LockPath} is a folder; the game keeps its lock file under that name. Move the folder away.");
        try
        {
            return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderInUseException(Dir, e);
        }
    }

    private static bool IsLockConflict(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows())
        {
            const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);
            return e.HResult is SharingViolation or LockViolation;
        }
        // On Unix the runtime reports a held flock as EWOULDBLOCK, carried in HResult.
        var wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        return e.HResult == wouldBlock;
    }

    /// <summary>
    /// Fails with a plain reason when the folder cannot be written at all (no permission, a read-only disk), so
    /// the game is not started only to lose every save. A full disk is not refused: the game runs and says when a
    /// save fails.
    /// </summary>
    public void CheckWritable()
    {
        try
        {
            using (new FileStream(Temp, FileMode.Create, FileAccess.Write, FileShare.None, 1)) { }
            File.Delete(Temp);
        }
        catch (IOException e) when (e.HResult == 28 && OperatingSystem.IsLinux()) // ENOSPC
        {
            TryDelete(Temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(Temp);
            throw new IOException($"Cannot write in {Dir}: {e.Message}", e);
        }
    }

    /// <summary>Removes temp files a killed process left behind; they never hold anything that prefs.json lacks.</summary>
    public void DeleteStaleTemps(Log log)
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(Dir, FileName + "*.tmp-*"))
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"Could not delete the stale temp file {path}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not look for stale temp files in {Dir}: {e.Message}");
        }
    }

    /// <summary>
    /// Renames a bad file to <c>&lt;name&gt;.corrupt-yyyyMMdd-HHmmss</c> (with -2, -3… if that exists), never
    /// overwriting anything. Returns the new path.
    /// </summary>
    public static string SetAside(string path, DateTimeOffset now)
    {
        var stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; n <= 1000; n++)
        {
            var target = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            // A folder in place of the file is moved aside the same way, so the next save can write the file.
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            return target;
        }
        throw new IOException($"Too many files named {stem}-N already exist");
    }

    /// <summary>
    /// Puts <paramref name="data"/> into prefs.json. At every instant prefs.json holds either the old or the
    /// new complete file (or, on Windows between the two renames of File.Replace, prefs.json.bak holds the old one).
    /// </summary>
    /// <param name="keepBackup">Whether the current prefs.json is a good file worth keeping as prefs.json.bak.</param>
    public void Replace(ReadOnlySpan<byte> data, bool keepBackup, Log log)
    {
        try
        {
            // A write that fails half-way (a full disk) leaves no partial temp file behind.
            WriteDurably(Temp, data);
            var hasMain = File.Exists(Main);
            if (OperatingSystem.IsWindows())
            {
                if (hasMain && keepBackup) File.Replace(Temp, Main, Backup, ignoreMetadataErrors: true);
                else File.Move(Temp, Main, overwrite: true);
                return;
            }
            if (hasMain && keepBackup) TryKeepBackup(log);
            File.Move(Temp, Main, overwrite: true); // rename(2): atomic on one file system
            UnixNative.TryFsyncDirectory(Dir);
        }
        catch
        {
            TryDelete(Temp);
            throw;
        }
    }

    /// <summary>
    /// Makes prefs.json.bak the current prefs.json before it is replaced: a hard link (no copy, no window
    /// where the backup is partial) renamed over the old backup, or a durable copy where links are not supported.
    /// A failure only costs the backup, so it is logged and the save goes on.
    /// </summary>
    private void TryKeepBackup(Log log)
    {
        try
        {
            File.Delete(BackupTemp);
            if (!UnixNative.TryHardLink(Main, BackupTemp)) WriteDurably(BackupTemp, File.ReadAllBytes(Main));
            File.Move(BackupTemp, Backup, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not keep {Main} as {Backup}: {e.Message}");
            TryDelete(BackupTemp);
        }
    }

    private static void WriteDurably(string path, ReadOnlySpan<byte> data)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
    }
}

/// <summary>The two libc calls the runtime does not offer: fsync of a directory, and hard links.</summary>
internal static partial class UnixNative
{
    private const int ReadOnly = 0; // O_RDONLY on Linux and macOS
    private static volatile bool unavailable;

    /// <summary>Makes a rename inside <paramref name="dir"/> durable. Best effort: some file systems refuse it.</summary>
    public static void TryFsyncDirectory(string dir)
    {
        if (unavailable || OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Open(dir, ReadOnly);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    public static bool TryHardLink(string existing, string newPath)
    {
        if (unavailable || OperatingSystem.IsWindows()) return false;
        try
        {
            return Link(existing, newPath) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    public enum OpenError { None, Missing, Failed, Unsupported }

    // Linux flag values; elsewhere the callers fall back to the runtime's own calls.
    private const int NonBlocking = 0x800, CloseOnExec = 0x80000, DirectoryOnly = 0x10000;
    private const int NoEntry = 2, NotADirectory = 20;
    private const int EmptyPath = 0x1000, StatxType = 0x1, StatxSize = 0x200, TypeMask = 0xF000, RegularType = 0x8000;
    private const int LockExclusive = 2, LockNonBlocking = 4, WouldBlock = 11;

    /// <summary>
    /// Opens a file for reading without blocking on a named pipe. False with <see cref="OpenError.Unsupported"/>
    /// where there is no such call (not Linux), so the caller uses the runtime's open instead.
    /// </summary>
    public static bool TryOpenForReading(string path, out SafeFileHandle handle, out OpenError error)
    {
        handle = null!;
        error = OpenError.Unsupported;
        if (unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                error = errno is NoEntry or NotADirectory ? OpenError.Missing : OpenError.Failed;
                return false;
            }
            handle = new SafeFileHandle(fd, ownsHandle: true);
            error = OpenError.None;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>The kind and size of an open file; false where the call is missing.</summary>
    public static unsafe bool TryDescribe(SafeFileHandle handle, out bool isRegular, out long size)
    {
        isRegular = false;
        size = 0;
        if (statxUnavailable || !OperatingSystem.IsLinux()) return false;
        // struct statx is the same on every Linux architecture: stx_mode is a u16 at 28, stx_size a u64 at 40.
        var buffer = stackalloc byte[256];
        try
        {
            bool added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                if (Statx((int)handle.DangerousGetHandle(), "", EmptyPath, StatxType | StatxSize, buffer) != 0) return false;
            }
            finally { if (added) handle.DangerousRelease(); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statxUnavailable = true;
            return false;
        }
        var mode = *(ushort*)(buffer + 28);
        isRegular = (mode & TypeMask) == RegularType;
        size = (long)*(ulong*)(buffer + 40);
        return true;
    }

    /// <summary>
    /// Takes an exclusive lock on a folder itself, held until the handle is closed or the process ends. The folder
    /// cannot be swapped for another under a running game the way a lock file can be deleted and created again.
    /// Returns the handle, or null when another process holds the lock; throws when the folder cannot be opened.
    /// False in <paramref name="supported"/> where the calls are missing.
    /// </summary>
    public static SafeFileHandle? TryLockDirectory(string dir, out bool supported)
    {
        supported = false;
        if (unavailable || !OperatingSystem.IsLinux()) return null;
        int fd;
        try
        {
            fd = Open(dir, ReadOnly | DirectoryOnly | CloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
        supported = true;
        if (fd < 0)
            throw new IOException($"Cannot open the folder {dir}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // A lock held only for an instant is given a moment to go: a process being started elsewhere holds a copy of
        // every descriptor between its fork and its exec, so a store closed and opened again may find it held.
        int errno = 0;
        SpinWait.SpinUntil(() =>
        {
            if (Flock(fd, LockExclusive | LockNonBlocking) == 0) { errno = 0; return true; }
            errno = Marshal.GetLastPInvokeError();
            return errno != WouldBlock;
        }, TimeSpan.FromMilliseconds(250));
        if (errno == 0) return handle;
        handle.Dispose();
        if (errno == WouldBlock) return null; // another process holds it
        throw new IOException($"Cannot lock the folder {dir}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    private static volatile bool statxUnavailable;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, int mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string newPath);
}
