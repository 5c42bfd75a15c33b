/*
 * Checks how Text picks a font size, breaks and aligns its lines, and scales with the canvas, by
 * reading back what would be drawn. MakeText puts a box in the middle of a UiRig's canvas, the
 * test sets the text's fields, and BuildDrawList then yields one command per line with its
 * rectangle and font size. ResolvedFontSize is read after a build, because the build brings it up
 * to date.
 */
using System.Numerics;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Tests.UI;

// Headless metrics: every character is 0.55 × size wide, a line is 1.2 × size high.
public class TextTests
{
    /// <summary>
    /// Both anchors sit at the parent's centre, so w and h are the whole size: 100 × 200 on the 800
    /// × 600 canvas covers x 350 to 450 and y 200 to 400.
    /// </summary>
    static Text MakeText(UiRig rig, float w, float h, string s)
    {
        var t = UiRig.Rect(rig.Root, "text", new(0.5f), new(0.5f), Vector2.Zero, new(w, h)).SceneObject.AddComponent<Text>();
        t.text = s;
        return t;
    }

    [Theory]
    [InlineData("aaaa bbbb cccc dddd", 19)]  // 20 would wrap to two lines, 48 px high
    [InlineData("Hi", 33)]                   // limited by the height: 1.2 × 34 > 40
    [InlineData("a long message that can never fit in such a small box at any size, however hard the text tries to shrink itself down to the smallest size allowed", 10)]  // the minimum
    public void Auto_fit_takes_the_largest_size_that_fits(string s, int expected)
    {
        var rig = new UiRig();
        var t = MakeText(rig, 200, 40, s);
        t.autoSize = true;
        t.fontSizeMin = 10;
        t.fontSizeMax = 40;
        rig.Frame();
        rig.Ui.BuildDrawList();
        Assert.Equal(expected, t.ResolvedFontSize);

        // Lowering the maximum (as a message view does per message) takes effect on the next paint.
        t.fontSizeMax = 12;
        rig.Ui.BuildDrawList();
        // The case already at the minimum of 10 stays there; the other two drop to 12.
        Assert.Equal(Math.Min(expected, 12), t.ResolvedFontSize);
    }

    [Fact]
    public void Long_text_gets_a_smaller_size_than_short_text()
    {
        var rig = new UiRig();
        var shortText = MakeText(rig, 300, 60, "Game over");
        var longText = MakeText(rig, 300, 60, "You could not escape the house before dawn and it found you in the dark");
        foreach (var t in new[] { shortText, longText }) { t.autoSize = true; t.fontSizeMax = 40; t.fontSizeMin = 8; }
        // Even at the minimum of 8, the 71 characters of the long text need 71 × 4.4 = 312.4 of
        // the 300 units, so it must wrap.
        rig.Ui.BuildDrawList();
        Assert.True(longText.ResolvedFontSize < shortText.ResolvedFontSize);
        Assert.True(longText.LineCount > 1);
    }

    [Fact]
    public void Lines_wrap_at_spaces_break_long_words_and_align_in_the_rect()
    {
        var rig = new UiRig();
        var t = MakeText(rig, 100, 200, "aaaa bbbb cccc");
        t.fontSize = 20;  // 11 px a character, 24 px a line
        t.alignment = TextAnchor.MiddleCenter;
        var list = rig.Ui.BuildDrawList();
        var runs = list.Commands.ToArray();
        Assert.Equal(2, runs.Length);
        Assert.Equal("aaaa bbbb", runs[0].TextSpan.ToString());
        Assert.Equal("cccc", runs[1].TextSpan.ToString());
        // Nine characters are 99 wide, so centring leaves (100 - 99) / 2 = 0.5 on the left; two 24
        // px lines centred on y = 300 start at 276.
        Assert.Equal(new UiRect(350.5f, 276, 99, 24), runs[0].rect);
        Assert.Equal(new UiRect(378, 300, 44, 24), runs[1].rect);
        Assert.Equal(20f, runs[0].fontSize);

        t.alignment = TextAnchor.LowerRight;
        t.text = "abcdefghijklmnop\nx";
        t.lineSpacing = 1.5f;
        runs = rig.Ui.BuildDrawList().Commands.ToArray();
        // Nine characters (99 px) fit and ten (110 px) do not, so the word is cut after "i".
        Assert.Equal(new[] { "abcdefghi", "jklmnop", "x" }, runs.Select(r => r.TextSpan.ToString()));
        // Block: 24 + 2 × 36 = 96 high, ending at the rect's bottom (400).
        Assert.Equal(400 - 96, runs[0].rect.y, 3);
        Assert.Equal(450 - 11, runs[2].rect.x, 3);

        // Without wrapping only the newline splits the text.
        t.wrap = false;
        runs = rig.Ui.BuildDrawList().Commands.ToArray();
        Assert.Equal(2, runs.Length);
    }

    [Fact]
    public void Text_scales_with_the_canvas()
    {
        var rig = new UiRig(1600, 1200);
        var t = MakeText(rig, 100, 50, "x");
        t.fontSize = 10;
        var run = rig.Ui.BuildDrawList()[0];
        // The canvas is scaled by 1600 / 800 = 2: the draw command is in screen pixels, while
        // ResolvedFontSize stays in canvas units.
        Assert.Equal(20f, run.fontSize);
        Assert.Equal(10, t.ResolvedFontSize);
    }
}
