using System.Buffers;
using System.Text.Json;

namespace Gubbo.Engine;

/// <summary>
/// The game's durable preference store: typed values by key, kept in memory and written to
/// <c>prefs.json</c> in the data folder by <see cref="Save"/>.
/// <para>
/// Get, Set, Has and Delete are main-thread calls that never touch the disk; reading an int or float
/// does not allocate. <see cref="Save"/> serialises the values on the main thread into a pooled buffer
/// and hands it to one background writer, which replaces the file atomically and keeps the previous
/// one as <c>prefs.json.bak</c>. Saves queued while the writer is busy are coalesced: only the newest
/// is written, and it acknowledges every generation before it. A failed write is logged as an error;
/// it never throws into game code and the values in memory stay as they are.
/// </para>
/// <para>
/// At <see cref="Open"/> a missing, unreadable or malformed prefs.json falls back to the backup, then to an
/// empty store. A bad file is renamed to <c>&lt;name&gt;.corrupt-yyyyMMdd-HHmmss</c> with a warning, never
/// overwritten. A file with any malformed entry counts as bad as a whole: a partly written or damaged
/// file is the usual cause, so its other entries are not trusted either (they remain in the kept copy).
/// </para>
/// </summary>
public sealed class Prefs : IDisposable
{
    private readonly Dictionary<string, PrefValue> values;
    // Keys read from the file and not written since: a read of another kind there means a damaged or edited file.
    private readonly HashSet<string> fromFile;

    // Null for the in-memory store.
    private readonly PrefsFiles? files;
    private readonly Log? log;
    private readonly IDisposable? lockFile;
    private readonly TimeProvider? clock;
    private readonly Utf8JsonWriter? json;
    private readonly Thread? writerThread;

    // Guards everything below; the writer thread and Flush wait on it.
    private readonly object gate = new();
    private readonly Stack<ArrayBufferWriter<byte>> freeBuffers = new();
    private ArrayBufferWriter<byte>? pendingBuffer;
    private long pendingGeneration;
    private long savedGeneration;
    private long processedGeneration;
    private long acknowledgedGeneration;
    private bool stopping;
    private bool writerRunning;
    private bool disposed;
    private bool flushTimedOut;

    // Set by the writer thread under the gate.
    private string? saveFailure;
    private DateTimeOffset lastSavedAt;

    // Writer-thread state.
    private bool keepBackup;
    private string? lastFailure;

    /// <summary>A prefs.json larger than this is not read: no save of the game comes near it.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private Prefs(Dictionary<string, PrefValue> values, PrefsFiles? files, Log? log, IDisposable? lockFile, bool keepBackup, TimeProvider? clock)
    {
        this.values = values;
        fromFile = new HashSet<string>(values.Keys, StringComparer.Ordinal);
        this.files = files;
        this.log = log;
        this.lockFile = lockFile;
        this.keepBackup = keepBackup;
        this.clock = clock;
        lastSavedAt = clock?.GetLocalNow() ?? default;
        if (files is null) return;
        json = new Utf8JsonWriter(new ArrayBufferWriter<byte>(1), PrefsFormat.WriterOptions);
        writerRunning = true;
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Prefs writer" };
        writerThread.Start();
    }

    /// <summary>A store with no file behind it: <see cref="Save"/> only counts generations. For tests of game code.</summary>
    public static Prefs InMemory() => new(new Dictionary<string, PrefValue>(StringComparer.Ordinal), null, null, null, false, null);

    /// <summary>
    /// Opens the store of a data folder, creating the folder if missing. Takes the folder's lock first:
    /// if another process holds it, throws <see cref="DataFolderInUseException"/> before reading,
    /// moving or writing any file. Other failures to create the folder or the lock file propagate.
    /// </summary>
    public static Prefs Open(string dataDir, Log log, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        var dir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        var files = new PrefsFiles(dir);
        var lockFile = files.AcquireLock();
        try
        {
            files.CheckWritable();
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            var keepBackup = Load(files, values, log, clock);
            files.DeleteStaleTemps(log);
            return new Prefs(values, files, log, lockFile, keepBackup, clock);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>Full path of prefs.json, or null for the in-memory store.</summary>
    public string? FilePath => files?.Main;

    /// <summary>Generation of the latest <see cref="Save"/>; each call adds one.</summary>
    public long SavedGeneration { get { lock (gate) return savedGeneration; } }

    /// <summary>
    /// Newest generation known to be in prefs.json on disk (renamed into place and, on Linux, the folder
    /// synced). Every generation up to it is covered: a coalesced save is covered by the newer one written.
    /// </summary>
    public long AcknowledgedGeneration { get { lock (gate) return acknowledgedGeneration; } }

    /// <summary>Newest generation the writer has dealt with: written, or failed (then <see cref="SaveFailure"/> says why).</summary>
    public long ProcessedGeneration { get { lock (gate) return processedGeneration; } }

    public int Count => values.Count;

    /// <summary>Why the latest write failed (a full disk, permissions…), or null when it succeeded or none was tried.</summary>
    public string? SaveFailure { get { lock (gate) return saveFailure; } }

    /// <summary>When prefs.json last received a save; when the store was opened if none has succeeded since.</summary>
    public DateTimeOffset LastSavedAt { get { lock (gate) return lastSavedAt; } }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int def = 0)
    {
        if (!values.TryGetValue(key, out var v)) return def;
        if (v.Kind == PrefKind.Int) return v.Int;
        if (fromFile.Count > 0 && fromFile.Remove(key)) Repair(key, v, PrefValue.Of(def));
        return def;
    }

    public float GetFloat(string key, float def = 0f)
    {
        if (!values.TryGetValue(key, out var v)) return def;
        if (v.Kind == PrefKind.Float) return v.Float;
        if (fromFile.Count > 0 && fromFile.Remove(key)) Repair(key, v, PrefValue.Of(def));
        return def;
    }

    public string GetString(string key, string def = "")
    {
        if (!values.TryGetValue(key, out var v)) return def;
        if (v.Kind == PrefKind.String) return v.String!;
        if (fromFile.Count > 0 && fromFile.Remove(key)) Repair(key, v, PrefValue.Of(def ?? ""));
        return def ?? "";
    }

    /// <summary>
    /// A value in the file of another kind than the game reads it as (an edited or damaged file): logged with the old value, and replaced
    /// by the default the game falls back to, so the next save writes a value of the right kind.
    /// </summary>
    private void Repair(string key, PrefValue stored, PrefValue replacement)
    {
        log?.Warning($"Stored preference '{key}' is {Describe(stored)}, not {KindName(replacement.Kind)}; using {Describe(replacement)} instead.");
        values[key] = replacement;
    }

    private static string KindName(PrefKind kind) => kind switch
    {
        PrefKind.Int => "a whole number",
        PrefKind.Float => "a number",
        _ => "a text",
    };

    private static string Describe(PrefValue v) => v.Kind switch
    {
        PrefKind.Int => $"the whole number {v.Int.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        PrefKind.Float => $"the number {v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"the text \"{(v.String!.Length <= 40 ? v.String : v.String[..40] + "…")}\"",
    };

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    private void Set(string key, PrefValue value)
    {
        values[key] = value;
        if (fromFile.Count > 0) fromFile.Remove(key);
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        if (fromFile.Count > 0) fromFile.Remove(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        fromFile.Clear();
    }

    /// <summary>
    /// Snapshots every value and queues it for the background writer. Returns at once; watch
    /// <see cref="AcknowledgedGeneration"/> or call <see cref="Flush"/> to know it reached the disk.
    /// </summary>
    public void Save()
    {
        if (files is null)
        {
            lock (gate) acknowledgedGeneration = processedGeneration = ++savedGeneration;
            return;
        }
        ArrayBufferWriter<byte> buffer;
        lock (gate)
        {
            if (disposed)
            {
                log!.WarningOnce("prefs-save-after-dispose", "Prefs.Save was called after the store was closed; nothing was written.");
                return;
            }
            buffer = freeBuffers.Count > 0 ? freeBuffers.Pop() : new ArrayBufferWriter<byte>(4096);
        }
        buffer.ResetWrittenCount();
        json!.Reset(buffer);
        PrefsFormat.Write(json, values);
        lock (gate)
        {
            if (pendingBuffer is not null) freeBuffers.Push(pendingBuffer); // superseded before it was written
            pendingBuffer = buffer;
            pendingGeneration = ++savedGeneration;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>How long <see cref="Flush"/> waits for the writer unless told otherwise (on quit, and when closing).</summary>
    public static readonly TimeSpan DefaultFlushLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Waits, at most <paramref name="limit"/> (<see cref="DefaultFlushLimit"/> when null), until the writer has dealt
    /// with every save issued so far. Returns true when they are all on disk, false when the last write failed (the
    /// failure is in the log) or the limit ran out. A write still running then is left to finish or to die with the
    /// process: it goes to a temporary file, so prefs.json keeps the last complete save either way. Used on quit.
    /// </summary>
    public bool Flush(TimeSpan? limit = null)
    {
        var bound = limit ?? DefaultFlushLimit;
        long deadline = Environment.TickCount64 + (long)Math.Ceiling(bound.TotalMilliseconds);
        long target;
        lock (gate)
        {
            target = savedGeneration;
            while (processedGeneration < target && writerRunning)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
            if (processedGeneration >= target || !writerRunning) return acknowledgedGeneration >= target;
            flushTimedOut = true;
        }
        log?.Error($"Saving preferences to {files?.Main} did not finish within {bound.TotalSeconds:0.#} s; going on without "
            + "the latest changes. The file keeps the last complete save.");
        return false;
    }

    /// <summary>
    /// Flushes pending saves (bounded, see <see cref="Flush"/>), stops the writer and releases the data folder's lock.
    /// A writer stuck in a write is not waited for: it is a background thread and holds the lock until the process ends.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        if (files is null) return;
        bool stuck;
        lock (gate) stuck = flushTimedOut;
        if (!stuck) Flush();
        lock (gate)
        {
            stopping = true;
            stuck = flushTimedOut;
            Monitor.PulseAll(gate);
        }
        if (stuck) return;
        writerThread!.Join();
        json!.Dispose();
        lockFile!.Dispose();
    }

    private void WriterLoop()
    {
        try
        {
            while (true)
            {
                ArrayBufferWriter<byte> buffer;
                long generation;
                lock (gate)
                {
                    while (pendingBuffer is null && !stopping) Monitor.Wait(gate);
                    if (pendingBuffer is null) return;
                    buffer = pendingBuffer;
                    generation = pendingGeneration;
                    pendingBuffer = null;
                }
                var ok = Write(buffer.WrittenSpan, out var failure);
                var now = ok ? clock?.GetLocalNow() : null;
                lock (gate)
                {
                    saveFailure = failure;
                    if (now is { } at) lastSavedAt = at;
                    if (ok) acknowledgedGeneration = generation;
                    processedGeneration = generation;
                    freeBuffers.Push(buffer);
                    Monitor.PulseAll(gate);
                }
            }
        }
        finally
        {
            lock (gate)
            {
                writerRunning = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    private bool Write(ReadOnlySpan<byte> data, out string? failure)
    {
        failure = null;
        try
        {
            files!.Replace(data, keepBackup, log!);
            keepBackup = true;
            if (lastFailure is not null)
            {
                log!.Info($"Preferences saved to {files.Main} again.");
                lastFailure = null;
            }
            return true;
        }
        catch (Exception e)
        {
            // Disk full, permissions, a folder in the way: the game goes on with its values in memory.
            var message = $"Could not save preferences to {files!.Main}: {e.Message} The values stay in memory; the next save tries again.";
            if (message != lastFailure) log!.Error(message);
            lastFailure = message;
            failure = PlainReason(e.Message);
            return false;
        }
    }

    /// <summary>The system's reason without the file name the runtime appends ("No space left on device : '/x/y'").</summary>
    private static string PlainReason(string message)
    {
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    private enum FileState { Loaded, Missing, Bad }

    /// <summary>Fills <paramref name="values"/> from prefs.json or its backup. Returns whether prefs.json is a good file to back up.</summary>
    private static bool Load(PrefsFiles files, Dictionary<string, PrefValue> values, Log log, TimeProvider clock)
    {
        var main = Read(files.Main, values, out var mainReason);
        if (main == FileState.Loaded)
        {
            log.Info($"Loaded {values.Count} preferences from {files.Main}.");
            return true;
        }

        var keepBackup = true;
        if (main == FileState.Bad)
        {
            try
            {
                var kept = PrefsFiles.SetAside(files.Main, clock.GetLocalNow());
                log.Warning($"The preferences file {files.Main} is unusable ({mainReason}); kept it as {kept}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // It stays in place but must not become the backup of the next save.
                keepBackup = false;
                log.Error($"The preferences file {files.Main} is unusable ({mainReason}) and could not be kept aside ({e.Message}); the next save replaces it.");
            }
        }

        var backup = Read(files.Backup, values, out var backupReason);
        switch (backup)
        {
            case FileState.Loaded:
                log.Warning(main == FileState.Missing
                    ? $"The preferences file {files.Main} is missing; restored {values.Count} preferences from the backup {files.Backup}."
                    : $"Restored {values.Count} preferences from the backup {files.Backup}.");
                break;
            case FileState.Missing:
                if (main == FileState.Missing) log.Info($"No preferences at {files.Main} yet; starting empty.");
                else log.Warning("There is no backup of the preferences; starting empty.");
                break;
            default:
                try
                {
                    var kept = PrefsFiles.SetAside(files.Backup, clock.GetLocalNow());
                    log.Warning($"The preferences backup {files.Backup} is unusable too ({backupReason}); kept it as {kept}. Starting empty.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Error($"The preferences backup {files.Backup} is unusable ({backupReason}) and could not be kept aside ({e.Message}). Starting empty.");
                }
                break;
        }
        return keepBackup;
    }

    private static FileState Read(string path, Dictionary<string, PrefValue> into, out string reason)
    {
        // Anything may sit under the name: a pipe, a link to a device, a file of a million keys. Only a regular
        // file of a sane size is read; anything else counts as a bad file and is kept aside.
        switch (BoundedFile.TryReadAll(path, MaxFileBytes, out var bytes, out reason))
        {
            case BoundedReadResult.Missing:
                reason = "";
                return FileState.Missing;
            case BoundedReadResult.Refused:
                return FileState.Bad;
        }
        return PrefsFormat.TryParse(bytes, into, out reason) ? FileState.Loaded : FileState.Bad;
    }
}
