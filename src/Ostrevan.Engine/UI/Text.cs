using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text in its rect: wrapped at spaces (or anywhere in a word too long for a line), aligned to one of nine
/// positions. With <see cref="autoSize"/> it takes the largest size, in steps of 1 from <see cref="fontSizeMax"/> down to
/// <see cref="fontSizeMin"/>, whose lines fit the rect. Sizes are in canvas units. Text does not catch the pointer
/// unless <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public class Text : Graphic
{
    public string text = "";
    public float fontSize = 24f;
    public bool autoSize;
    /// <summary>Smallest size the auto-fit may use.</summary>
    public float fontSizeMin = 10f;
    /// <summary>Largest size the auto-fit may use.</summary>
    public float fontSizeMax = 24f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public float lineSpacing = 1f;
    public bool bold;
    /// <summary>Cut what lies outside the rect.</summary>
    public bool clip;

    public Text() { raycastTarget = false; }

    // The text field that shows its text through this one: single line, clipped, scrolled to the caret.
    internal InputField ownerField;

    // Layout cache: lines in pixels, rebuilt only when something it depends on changed.
    internal TextLine[] lines = new TextLine[4];
    internal int lineCount;
    internal float pixelFontSize, pixelLineHeight, pixelPitch, blockWidth;
    float resolvedSize;
    string cachedText;
    float cachedWidth = -1, cachedHeight = -1, cachedScale;
    float cachedFontSize, cachedMin, cachedMax;
    bool cachedAuto, cachedWrap, cachedBold, cachedSingle, cachedValid;
    float cachedSpacing;
    IFontMetrics cachedMetrics;

    /// <summary>The size the text is drawn at, in canvas units: fontSize, or the auto-fit result (after the last draw-list build).</summary>
    public float ResolvedFontSize => cachedValid ? resolvedSize : ValidSize(autoSize ? fontSizeMax : fontSize);

    static float ValidSize(float size) => float.IsFinite(size) ? MathF.Max(1f, size) : 1f;
    /// <summary>Lines of the last layout.</summary>
    public int LineCount => lineCount;

    /// <summary>The text of line i of the last layout.</summary>
    public ReadOnlySpan<char> GetLine(int i) => (uint)i < (uint)lineCount && cachedText != null ? cachedText.AsSpan(lines[i].start, lines[i].length) : default;

    internal bool SingleLine => ownerField != null;

    /// <summary>Lays the text out for a rect of the given pixel size; scale is pixels per canvas unit.</summary>
    internal void EnsureLayout(IFontMetrics metrics, float rectWidth, float rectHeight, float scale)
    {
        var s = text ?? "";
        bool single = SingleLine;
        if (cachedValid && ReferenceEquals(metrics, cachedMetrics) && (ReferenceEquals(s, cachedText) || s == cachedText)
            && rectWidth == cachedWidth && rectHeight == cachedHeight && scale == cachedScale && fontSize == cachedFontSize
            && autoSize == cachedAuto && fontSizeMin == cachedMin && fontSizeMax == cachedMax && wrap == cachedWrap
            && lineSpacing == cachedSpacing && bold == cachedBold && single == cachedSingle)
            return;
        cachedText = s; cachedMetrics = metrics; cachedWidth = rectWidth; cachedHeight = rectHeight; cachedScale = scale;
        cachedFontSize = fontSize; cachedAuto = autoSize; cachedMin = fontSizeMin; cachedMax = fontSizeMax;
        cachedWrap = wrap; cachedSpacing = lineSpacing; cachedBold = bold; cachedSingle = single; cachedValid = true;

        float spacing = float.IsFinite(lineSpacing) ? lineSpacing : 1f;
        bool doWrap = wrap && !single;
        if (autoSize && !single)
        {
            float max = ValidSize(fontSizeMax), min = Math.Clamp(ValidSize(fontSizeMin), 1f, max);
            for (float size = max; size >= min; size -= 1f)
            {
                if (LayoutAt(metrics, s, size, scale, spacing, doWrap, rectWidth, rectHeight, single)) { resolvedSize = size; return; }
            }
            resolvedSize = min;
            LayoutAt(metrics, s, min, scale, spacing, doWrap, rectWidth, rectHeight, single);
            return;
        }
        resolvedSize = ValidSize(fontSize);
        LayoutAt(metrics, s, resolvedSize, scale, spacing, doWrap, rectWidth, rectHeight, single);
    }

    /// <summary>Breaks the text into lines at one size; true when the lines fit the rect.</summary>
    bool LayoutAt(IFontMetrics metrics, string s, float size, float scale, float spacing, bool doWrap, float maxWidth, float maxHeight, bool single)
    {
        pixelFontSize = size * scale;
        pixelLineHeight = metrics.LineHeight(pixelFontSize, bold);
        pixelPitch = pixelLineHeight * spacing;
        lineCount = 0;
        blockWidth = 0;
        bool fits = true;
        float limit = doWrap ? maxWidth + 0.01f : float.PositiveInfinity;
        int n = s.Length, pos = 0;
        while (true)
        {
            int hardEnd = single ? n : s.IndexOf('\n', pos);
            if (hardEnd < 0) hardEnd = n;
            int lineStart = pos;
            if (lineStart == hardEnd) AddLine(lineStart, 0, 0);
            while (lineStart < hardEnd)
            {
                int end = FitLine(metrics, s, lineStart, hardEnd, limit, out float width, out bool overflow);
                if (overflow) fits = false;
                AddLine(lineStart, end - lineStart, width);
                lineStart = end;
                while (lineStart < hardEnd && s[lineStart] == ' ') lineStart++;  // the break eats the spaces
            }
            if (hardEnd >= n) break;
            pos = hardEnd + 1;
            if (pos == n) { AddLine(pos, 0, 0); break; }
        }
        if (blockWidth > maxWidth + 0.01f) fits = false;
        float height = lineCount == 0 ? 0 : pixelLineHeight + (lineCount - 1) * pixelPitch;
        if (height > maxHeight + 0.01f) fits = false;
        return fits;
    }

    /// <summary>The end of the line starting at start: the last word that fits, or the characters that fit of a long word.</summary>
    int FitLine(IFontMetrics metrics, string s, int start, int hardEnd, float limit, out float width, out bool overflow)
    {
        overflow = false;
        var whole = s.AsSpan(start, hardEnd - start);
        float full = metrics.MeasureWidth(TrimEnd(whole), pixelFontSize, bold);
        if (full <= limit) { width = full; return hardEnd; }
        // Whole words while they fit.
        int best = -1; float bestWidth = 0;
        int i = start;
        while (i < hardEnd)
        {
            while (i < hardEnd && s[i] == ' ') i++;
            while (i < hardEnd && s[i] != ' ') i++;
            float w = metrics.MeasureWidth(TrimEnd(s.AsSpan(start, i - start)), pixelFontSize, bold);
            if (w > limit) break;
            best = i; bestWidth = w;
        }
        if (best > start) { width = bestWidth; return best; }
        // A word wider than the line: as many characters as fit, at least one.
        int end = start + 1;
        if (end < hardEnd && char.IsHighSurrogate(s[start]) && char.IsLowSurrogate(s[end])) end++;
        width = metrics.MeasureWidth(s.AsSpan(start, end - start), pixelFontSize, bold);
        if (width > limit) overflow = true;
        while (end < hardEnd)
        {
            int next = end + 1;
            if (next < hardEnd && char.IsHighSurrogate(s[end]) && char.IsLowSurrogate(s[next])) next++;
            float w = metrics.MeasureWidth(s.AsSpan(start, next - start), pixelFontSize, bold);
            if (w > limit) break;
            end = next; width = w;
        }
        return end;
    }

    static ReadOnlySpan<char> TrimEnd(ReadOnlySpan<char> span)
    {
        int len = span.Length;
        while (len > 0 && span[len - 1] == ' ') len--;
        return span[..len];
    }

    void AddLine(int start, int length, float width)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new TextLine { start = start, length = length, width = width };
        if (width > blockWidth) blockWidth = width;
    }

    /// <summary>Pixel offset of a caret index from the start of the (single) line.</summary>
    internal float CaretOffset(IFontMetrics metrics, int caret)
    {
        var s = cachedText ?? "";
        caret = Math.Clamp(caret, 0, s.Length);
        return metrics.MeasureWidth(s.AsSpan(0, caret), pixelFontSize, bold);
    }

    /// <summary>The caret index nearest to a pixel offset from the start of the (single) line.</summary>
    internal int CaretIndexAt(IFontMetrics metrics, float offset)
    {
        var s = cachedText ?? "";
        float prev = 0;
        for (int i = 1; i <= s.Length; i++)
        {
            if (i < s.Length && char.IsLowSurrogate(s[i])) continue;
            float w = metrics.MeasureWidth(s.AsSpan(0, i), pixelFontSize, bold);
            if (offset < (prev + w) * 0.5f) return PrevBoundary(s, i);
            prev = w;
        }
        return s.Length;
    }

    static int PrevBoundary(string s, int i)
    {
        int j = i - 1;
        if (j > 0 && char.IsLowSurrogate(s[j])) j--;
        return Math.Max(0, j);
    }

    internal void InvalidateLayout() => cachedValid = false;
}

internal struct TextLine
{
    public int start, length;
    public float width;
}
