namespace Gubbo.Engine;

/// <summary>
/// Files the game writes into its data folder under names that come from a server. A name must be letters, digits,
/// '_' or '-' only, and the full path must stay inside the folder; files are written to a temp file first and
/// renamed into place only when complete, so a crash never leaves half a file under the real name.
/// </summary>
public sealed class DataFolder
{
    public const int MaxNameLength = 64;

    public DataFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-')) return false;
        return true;
    }

    /// <summary>The full path of name + extension (for example ".mp4"), or null when the name is not allowed.</summary>
    public string? PathFor(string name, string extension)
    {
        if (!IsSafeName(name) || !IsSafeName(extension.TrimStart('.'))) return null;
        var full = Path.GetFullPath(Path.Combine(Root, name + extension));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Writes the bytes under name + extension through a temp file; false with the reason when it cannot.</summary>
    public bool TryWrite(string name, string extension, ReadOnlySpan<byte> bytes, out string? path, out string? error)
    {
        path = PathFor(name, extension);
        error = null;
        if (path == null)
        {
            error = $"Refused file name '{name}{extension}'";
            return false;
        }
        string temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Root);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            path = null;
            return false;
        }
    }
}
