namespace Gubbo.Engine;

/// <summary>Placeholder in-memory preference store (replaced by the durable store).</summary>
public sealed class Prefs : IDisposable
{
    private readonly Dictionary<string, object> values = new();
    public static Prefs InMemory() => new();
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
    public void Dispose() { }
}
