using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Persistence;

/// <summary>A fresh data folder under the temp folder, with a captured log and a fixed clock.</summary>
internal sealed class PrefsFolder : IDisposable
{
    /// <summary>The clock's local time, which names kept corrupt files.</summary>
    public static readonly DateTimeOffset Now = new(2024, 3, 5, 14, 7, 9, TimeSpan.Zero);
    public const string Stamp = "20240305-140709";

    public PrefsFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "gubbo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Clock = new ManualClock(Now, TimeZoneInfo.Utc);
        Log.AddSink(Sink);
    }

    public string Dir { get; }
    public ManualClock Clock { get; }
    public Log Log { get; } = new();
    public MemoryLogSink Sink { get; } = new();

    public string MainPath => PathOf("prefs.json");
    public string BackupPath => PathOf("prefs.json.bak");

    public string PathOf(string name) => Path.Combine(Dir, name);

    public Prefs Open() => Prefs.Open(Dir, Log, Clock);

    /// <summary>File and folder names in the data folder, sorted.</summary>
    public string[] Names() =>
        Directory.EnumerateFileSystemEntries(Dir).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public string[] Problems() =>
        Sink.Lines.Where(l => l.Level != LogLevel.Info).Select(l => $"{l.Level}: {l.Message}").ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
