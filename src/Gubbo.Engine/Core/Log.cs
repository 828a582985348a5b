namespace Gubbo.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go. The console and log.txt sinks are the defaults; tests capture lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's three-level log. Thread-safe: background writers and downloads log too.
/// An error whose text was already logged is not written again: it is counted, and the count is written when it
/// reaches 10, 100, 1000… and once more by <see cref="FlushRepeats"/> (on quit), so a hook that fails every frame
/// leaves a few lines instead of one per frame.
/// </summary>
public sealed class Log
{
    /// <summary>How many distinct error texts are remembered for counting; later new texts are written as they come.</summary>
    private const int TrackedErrors = 256;

    private readonly List<ILogSink> sinks = new();
    private readonly object gate = new();
    private readonly HashSet<string> onceKeys = new();
    private readonly Dictionary<string, int> repeats = new(StringComparer.Ordinal);

    public void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message)
    {
        int count;
        lock (gate)
        {
            if (repeats.TryGetValue(message, out count)) repeats[message] = ++count;
            else if (repeats.Count < TrackedErrors) repeats[message] = count = 0;
        }
        if (count == 0) Write(LogLevel.Error, message);
        else if (IsCountLine(count)) Write(LogLevel.Error, RepeatLine(count, message));
    }

    /// <summary>Writes the repeat count of every error whose latest count has no line yet, then forgets the counts.</summary>
    public void FlushRepeats()
    {
        (string Message, int Count)[] pending;
        lock (gate)
        {
            pending = repeats.Where(r => r.Value > 0 && !IsCountLine(r.Value)).Select(r => (r.Key, r.Value)).ToArray();
            repeats.Clear();
        }
        foreach (var (message, count) in pending) Write(LogLevel.Error, RepeatLine(count, message));
    }

    /// <summary>10, 100, 1000…: the repeat counts that get a line of their own as they happen.</summary>
    private static bool IsCountLine(int n)
    {
        if (n < 10) return false;
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    private static string RepeatLine(int count, string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        var firstLine = end < 0 ? message : message[..end];
        return $"(repeated {count} more time{(count == 1 ? "" : "s")}) {firstLine}";
    }

    /// <summary>Writes a warning only the first time this key is seen, for faults that would repeat every frame.</summary>
    public void WarningOnce(string key, string message)
    {
        lock (gate) { if (!onceKeys.Add(key)) return; }
        Warning(message);
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                // A full disk, a closed terminal or a broken sink must never stop the game.
                try { sink.Write(level, message); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = $"[{level}] {message}";
        if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
    }
}

/// <summary>
/// Appends to log.txt in the data folder, each line written straight through to the file. A line that cannot be
/// written (a full disk) is dropped and never throws; later lines try again. When the file passes
/// <see cref="MaxBytes"/> it is renamed to <c>log.old.txt</c> (replacing the older one) and a new file is begun,
/// so the log never grows without bound.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long MaxBytes = 1024 * 1024;

    private readonly string path;
    private readonly string oldPath;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private FileStream? stream;
    private long length;
    private bool disposed;

    /// <summary>Opens (or creates) the file; throws when it cannot be opened at all.</summary>
    public FileLogSink(string path, TimeProvider clock)
    {
        this.path = path;
        this.clock = clock;
        oldPath = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".old" + Path.GetExtension(path));
        stream = Open();
        if (length >= MaxBytes) Rotate();
    }

    /// <summary>The file the previous lines were moved to when the log grew too large.</summary>
    public string OldPath => oldPath;

    private FileStream Open()
    {
        var s = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        length = s.Length;
        return s;
    }

    public void Write(LogLevel level, string message)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes($"{clock.GetLocalNow():yyyy-MM-dd HH:mm:ss} [{level}] {message}\n");
        lock (gate)
        {
            if (disposed) return;
            try
            {
                stream ??= Open();
                stream.Write(bytes);
                length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The line is lost; the game goes on. Reopen next time, in case the file was moved or space freed.
                CloseQuietly();
                return;
            }
            if (length >= MaxBytes) Rotate();
        }
    }

    private void Rotate()
    {
        CloseQuietly();
        try
        {
            File.Move(path, oldPath, overwrite: true);
            stream = Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the file we have rather than lose lines.
            try { stream = Open(); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { stream = null; }
        }
    }

    private void CloseQuietly()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing left to lose */ }
        stream = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            CloseQuietly();
        }
    }
}

/// <summary>Keeps lines in memory: for tests and the in-game console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (gate) return lines.ToArray(); } }

    public void Write(LogLevel level, string message) { lock (gate) lines.Add((level, message)); }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
}
