namespace Gubbo.Engine;

/// <summary>
/// Thrown by <see cref="Prefs.Open"/> when another process holds the data folder's lock file.
/// Nothing in the folder has been read, moved or written when this is thrown.
/// </summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string dataDir, Exception? inner = null)
        : base($"Another Gubbo is already running with the data folder {dataDir}", inner)
    {
        DataDir = dataDir;
    }

    public string DataDir { get; }
}
