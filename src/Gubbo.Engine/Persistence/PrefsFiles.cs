using System.Globalization;
using System.Runtime.InteropServices;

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
    /// Takes the folder's lock: the lock file opened with no sharing, kept open for the life of the store.
    /// On Linux and macOS this is an flock that the kernel drops when the process dies, so a crash never
    /// leaves the folder locked. The file itself is left in place: deleting it on close would let a
    /// process that opened the old file and one that creates a new one both believe they hold the lock.
    /// </summary>
    public FileStream AcquireLock()
    {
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
            File.Move(path, target, overwrite: false);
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
        WriteDurably(Temp, data);
        try
        {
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

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string newPath);
}
