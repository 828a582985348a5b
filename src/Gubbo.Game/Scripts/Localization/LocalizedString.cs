namespace Gubbo.Game;

/// <summary>A translation key that reads its text in the current language whenever <see cref="value"/> is asked for.</summary>
public struct LocalizedString : IEquatable<LocalizedString>
{
    public string key;

    public LocalizedString(string key) => this.key = key;

    /// <summary>The text for <see cref="key"/> in the current language.</summary>
    public readonly string value => LocalizationSystem.GetLocalizedText(key);

    public static implicit operator LocalizedString(string key) => new(key);

    public readonly bool Equals(LocalizedString other) => string.Equals(key, other.key, StringComparison.Ordinal);
    public override readonly bool Equals(object? obj) => obj is LocalizedString other && Equals(other);
    public override readonly int GetHashCode() => key is null ? 0 : StringComparer.Ordinal.GetHashCode(key);
    public static bool operator ==(LocalizedString a, LocalizedString b) => a.Equals(b);
    public static bool operator !=(LocalizedString a, LocalizedString b) => !a.Equals(b);

    public override readonly string ToString() => value;
}
