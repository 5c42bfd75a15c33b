using System.Text;

namespace Ostrevan.Engine.Diagnostics;

/// <summary>
/// Keeps messages readable whatever they quote: a value pasted into a message (a designer's 60 MB string,
/// a key, a path) is cut to its start with its full length named, so one bad value cannot flood the console,
/// the log file or a crash report.
/// </summary>
public static class MessageText
{
    /// <summary>How much of one quoted value a message keeps.</summary>
    public const int QuotedLength = 120;
    /// <summary>How long one log line may be.</summary>
    public const int LineLength = 16 * 1024;

    /// <summary>The value itself when short; else its start, "…" and how long it was.</summary>
    public static string Shorten(string value, int max = QuotedLength)
    {
        if (value == null || value.Length <= max) return value;
        int cut = max;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut] + $"… ({value.Length} characters)";
    }

    /// <summary>Shortens every double-quoted run of the text, then the whole text to <paramref name="max"/>.</summary>
    public static string ShortenQuoted(string text, int quoted = QuotedLength, int max = 4096)
    {
        if (text == null) return null;
        if (text.Length > quoted + 2)
        {
            StringBuilder sb = null;
            int copied = 0;
            for (int open = text.IndexOf('"'); open >= 0 && open + 1 < text.Length;)
            {
                int close = text.IndexOf('"', open + 1);
                if (close < 0) close = text.Length;
                if (close - open - 1 > quoted)
                {
                    sb ??= new StringBuilder(Math.Min(text.Length, max + 64));
                    sb.Append(text, copied, open + 1 - copied).Append(Shorten(text.Substring(open + 1, close - open - 1), quoted));
                    copied = close;
                }
                if (close >= text.Length) break;
                open = text.IndexOf('"', close + 1);
            }
            if (sb != null)
            {
                sb.Append(text, copied, text.Length - copied);
                text = sb.ToString();
            }
        }
        return Cap(text, max);
    }

    /// <summary>The text cut to <paramref name="max"/> characters, keeping its start and its end.</summary>
    public static string Cap(string text, int max = LineLength)
    {
        if (text == null || text.Length <= max) return text;
        int tail = Math.Min(max / 4, 2048), head = max - tail;
        if (char.IsHighSurrogate(text[head - 1])) head--;
        if (char.IsLowSurrogate(text[text.Length - tail])) tail--;
        return text[..head] + $" … ({text.Length - head - tail} characters left out) … " + text[^tail..];
    }
}
