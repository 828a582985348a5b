using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// A short message from the host drawn over everything at the top of the window (a failed save). It is wrapped to
/// the window's width when set, so drawing it each frame costs no allocation.
/// </summary>
internal sealed unsafe class NoticeBanner
{
    private const int FontSize = 20, Margin = 12;
    private string? text;
    private byte[][] lines = [];

    public string? Text
    {
        get => text;
        set
        {
            text = value;
            // Kept as zero-terminated UTF-8 so each frame hands raylib the bytes without converting them again.
            lines = value is null ? [] : Wrap(value, Math.Max(100, Rl.GetScreenWidth() - 2 * Margin - 16))
                .Select(l => System.Text.Encoding.UTF8.GetBytes(l + "\0")).ToArray();
        }
    }

    private static string[] Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Rl.MeasureText(candidate, FontSize) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }

    public void Draw()
    {
        if (lines.Length == 0) return;
        int lineHeight = FontSize + 4;
        int height = lines.Length * lineHeight + 2 * Margin;
        int width = Rl.GetScreenWidth();
        Rl.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(150, 20, 30, 235));
        for (int i = 0; i < lines.Length; i++)
            fixed (byte* line = lines[i])
                Rl.DrawText((sbyte*)line, Margin + 8, Margin + i * lineHeight, FontSize, Raylib_cs.Color.White);
    }
}
