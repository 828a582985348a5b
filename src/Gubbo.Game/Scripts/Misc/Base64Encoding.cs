using System.Text;

namespace Gubbo.Game;

/// <summary>Text ↔ standard Base64 of its UTF-8 bytes.</summary>
public static class Base64Encoding
{
    public static string EncodeTo64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Malformed input raises <see cref="FormatException"/>.</summary>
    public static string DecodeFrom64(string encoded) => Encoding.UTF8.GetString(Convert.FromBase64String(encoded));
}
