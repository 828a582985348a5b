using System.Reflection;
using System.Text;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Reads the translation table: a UTF-8 comma-separated text with a header line and one key per data line.
/// Column 0 is the key; the header says which column holds which language.
/// </summary>
public sealed class CsvLoader
{
    /// <summary>Where the table lives among the game's resources, without its extension.</summary>
    public const string ResourcePath = "Localization/Langs";

    private const string ResourcePrefix = "Gubbo.Resources.";

    /// <summary>When set, <see cref="LoadCSV"/> reads this text instead of the shipped table (for tests; cleared with each new world).</summary>
    internal static string? tableOverride;

    static CsvLoader() => StaticState.Register(() => tableOverride = null);

    /// <summary>The table's text, filled by <see cref="LoadCSV"/>.</summary>
    public string? csvFile;
    public char lineSeperator = '\n';
    public char surround = '"';
    /// <summary>Cuts the header line into pieces: quote, comma, quote.</summary>
    public string[] fieldSeperator = { "\",\"" };

    /// <summary>Loads the shipped table into <see cref="csvFile"/>; a missing resource leaves it empty and logs an error.</summary>
    public void LoadCSV()
    {
        if (tableOverride != null)
        {
            csvFile = tableOverride;
            return;
        }
        csvFile = ReadResource(ResourcePath);
        if (csvFile == null)
        {
            LocalizationSystem.LogError("Translation table resource " + ResourcePath + " is missing");
            csvFile = "";
        }
    }

    /// <summary>
    /// Builds key → text for one language. <paramref name="attributeID"/> is the language's name as written in the
    /// header and <paramref name="attributeOrder"/> its value + 1. The first line of a key wins; lines too short for the
    /// language's column are skipped.
    /// </summary>
    /// <exception cref="InvalidDataException">The header line does not name the language.</exception>
    public Dictionary<string, string> GetDictionaryValues(string attributeID, int attributeOrder)
    {
        if (csvFile == null) LoadCSV();
        var lines = (csvFile ?? "").Split(lineSeperator);

        int column = -1;
        var headerPieces = lines[0].Split(fieldSeperator, StringSplitOptions.None);
        for (int i = 0; i < headerPieces.Length; i++)
        {
            if (headerPieces[i].Contains(attributeID, StringComparison.Ordinal))
            {
                column = i + attributeOrder;
                break;
            }
        }
        if (column < 0)
            throw new InvalidDataException("The translation table's header does not name the language " + attributeID);

        var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        var fields = new List<string>();
        for (int l = 1; l < lines.Length; l++)
        {
            SplitLine(lines[l], fields);
            if (fields.Count <= column) continue;
            dictionary.TryAdd(fields[0], fields[column]);
        }
        return dictionary;
    }

    /// <summary>
    /// Cuts a line at every comma followed by an even number of quote characters up to the end of the line, so commas
    /// inside a quoted field stay in the text, then trims each field.
    /// </summary>
    internal void SplitLine(string line, List<string> fields)
    {
        fields.Clear();
        int quotesLeft = 0;
        foreach (char c in line) if (c == surround) quotesLeft++;
        int start = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == surround) quotesLeft--;
            else if (c == ',' && quotesLeft % 2 == 0)
            {
                fields.Add(TrimField(line, start, i));
                start = i + 1;
            }
        }
        fields.Add(TrimField(line, start, line.Length));
    }

    /// <summary>Drops leading spaces and quotes and trailing carriage returns and quotes.</summary>
    private string TrimField(string line, int start, int end)
    {
        while (start < end && (line[start] == ' ' || line[start] == surround)) start++;
        while (end > start && (line[end - 1] == '\r' || line[end - 1] == surround)) end--;
        return line.Substring(start, end - start);
    }

    /// <summary>
    /// Reads a text resource by its path under Resources, without extension ("Localization/Langs"). Resource names carry
    /// the folder with the separator of the machine that built them, so both separators are accepted.
    /// </summary>
    internal static string? ReadResource(string path)
    {
        var assembly = typeof(CsvLoader).Assembly;
        var name = FindResourceName(assembly, path);
        if (name == null) return null;
        using var stream = assembly.GetManifestResourceStream(name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    internal static string? FindResourceName(Assembly assembly, string path)
    {
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(ResourcePrefix, StringComparison.Ordinal)) continue;
            var relative = name.Substring(ResourcePrefix.Length).Replace('\\', '/');
            int dot = relative.LastIndexOf('.');
            int slash = relative.LastIndexOf('/');
            if (dot > slash) relative = relative.Substring(0, dot);
            if (string.Equals(relative, path, StringComparison.Ordinal)) return name;
        }
        return null;
    }
}
