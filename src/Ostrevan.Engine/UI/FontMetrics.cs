namespace Ostrevan.Engine.UI;

/// <summary>
/// How wide text is when drawn. The UI wraps, aligns and auto-fits text with these numbers, so the host that
/// draws text supplies the metrics of the font it draws with.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width in pixels of a run of text on one line at a pixel size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Height in pixels of one line box at a pixel size (the distance between lines at line spacing 1).</summary>
    float LineHeight(float fontSize, bool bold);
}

/// <summary>Fixed-advance metrics for headless runs: every character is the same fraction of the size wide.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float CharWidth { get; init; } = 0.55f;
    public float BoldCharWidth { get; init; } = 0.6f;
    public float LineHeightFactor { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        int count = 0;
        foreach (var c in text) if (!char.IsLowSurrogate(c)) count++;
        return count * fontSize * (bold ? BoldCharWidth : CharWidth);
    }

    public float LineHeight(float fontSize, bool bold) => fontSize * LineHeightFactor;
}
