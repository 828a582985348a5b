namespace Gubbo.Engine;

/// <summary>Another running game already uses the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, Exception? inner = null)
        : base($"The data folder '{folder}' is in use by another running copy of the game.", inner) => Folder = folder;

    public string Folder { get; }
}

/// <summary>
/// Placeholder in-memory preference store (replaced by the durable store). <see cref="Open"/> only takes the data
/// folder's lock, so a second game on the same folder is refused; values are not written to disk yet.
/// </summary>
public sealed class Prefs : IDisposable
{
    private readonly Dictionary<string, object> values = new();
    private FileStream? folderLock;

    public static Prefs InMemory() => new();

    public static Prefs Open(string dataDir, Log log, TimeProvider clock)
    {
        Directory.CreateDirectory(dataDir);
        var lockPath = Path.Combine(dataDir, "prefs.lock");
        try
        {
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new Prefs { folderLock = stream };
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException(dataDir, e);
        }
    }

    public int GetInt(string key, int def = 0) => values.TryGetValue(key, out var v) && v is int i ? i : def;
    public float GetFloat(string key, float def = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : def;
    public string GetString(string key, string def = "") => values.TryGetValue(key, out var v) && v is string s ? s : def;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() { }
    public void Flush() { }

    public void Dispose()
    {
        folderLock?.Dispose();
        folderLock = null;
    }
}
