/*
 * Checks how Text picks a font size, breaks lines, styles runs and reports its preferred size. The
 * expected numbers follow from the simple proportional metrics of the headless measurer, so no
 * real font is involved. Each test makes a label of fixed size, sets properties and reads results
 * such as Runs, LineCount or Overflows straight away. No frame runs, so a read after a setter has
 * to reflect the new value.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Only the box and the string are set, so everything else keeps the Text defaults; a test that
    /// depends on a font size or best fit sets it before reading.
    /// </summary>
    static Text Label(UIFixture f, string value, float w, float h)
    {
        var rt = f.Rect("T", 0, 0, w, h);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        return t;
    }

    // The headless measurer advances 0.55 × size per character; lines are 1.2 × size apart.
    [Theory]
    [InlineData("Hello", 100, 20, 10, 40, 16)]   // height-bound: 1.2 × 16 ≤ 20
    [InlineData("Hello", 50, 100, 10, 40, 18)]   // width-bound: 5 × 0.55 × 18 = 49.5
    [InlineData("Hello world", 40, 100, 10, 40, 14)] // two lines; best fit never splits a word
    [InlineData("Hello", 5, 5, 10, 40, 10)]      // nothing fits: the minimum
    public void BestFit_PicksTheLargestSizeThatFits(string value, float w, float h, int min, int max, int expected)
    {
        // Sizes go in whole steps, so the expected one fits and the next does not: at 17 a line is
        // 20.4 high in a box of 20, at 19 "Hello" is 52.25 wide in 50, and at 15 a five-letter
        // word is 41.25 wide in 40.
        var f = new UIFixture();
        var t = Label(f, value, w, h);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = min;
        t.ResizeTextMaxSize = max;
        Assert.Equal(expected, t.ResolvedFontSize);
    }

    // At size 10 a character is 5.5 wide and a line 12 high.
    [Theory]
    [InlineData("aaa bbb", 40, 12, false, 0, false)]   // fits on one line
    [InlineData("aaa bbb", 40, 30, true, 0, false)]    // wraps to two lines that fit
    [InlineData("aaa bbb", 30, 12, true, 0, true)]     // the second line is left out
    [InlineData("aaaaaaaa", 30, 100, true, 0, true)]   // a word wider than the box is split
    [InlineData("aaaaaaaa", 30, 100, false, 0, true)]  // an unwrapped line runs past the side
    [InlineData("aaa bbb", 35, 12, false, 8, false)]   // best fit shrinks it to 8, where it fits
    [InlineData("aaa bbb", 20, 12, false, 8, true)]    // best fit down to its minimum and still too wide
    public void Overflows_SaysWhenTheWordsDoNotFit(string value, float w, float h, bool wrap, int bestFitMin, bool overflows)
    {
        var f = new UIFixture();
        var t = Label(f, value, w, h);
        t.FontSize = 10;
        t.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        // A minimum of 0 in the data means best fit stays off. Where it is on, the maximum equals
        // the font size of 10, so the text can only shrink.
        if (bestFitMin > 0)
        {
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = bestFitMin;
            t.ResizeTextMaxSize = 10;
        }
        Assert.Equal(overflows, t.Overflows);
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_AndAlignsEachLine()
    {
        var f = new UIFixture();
        var t = Label(f, "aaa bbb ccc", 40, 100);
        t.FontSize = 10; // 5.5 per character
        t.Alignment = TextAnchor.UpperRight;
        var runs = t.Runs;
        Assert.Equal(2, t.LineCount);
        // The whole string needs 60.5 units and the first two words 38.5, so the break comes
        // before "ccc". The space at the break belongs to neither line.
        Assert.Equal("aaa bbb", runs[0].Text);
        Assert.Equal("ccc", runs[1].Text);
        Assert.Equal(40 - 3 * 5.5f, runs[1].X, 3);
        // Run positions count down from the top of the box, unlike the rectangles, so the second
        // line is at one line height.
        Assert.Equal(12, runs[1].Y, 3);

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.LineCount);
    }

    [Fact]
    public void Truncate_DropsLinesThatDoNotFitWhole_OverflowKeepsThem()
    {
        var f = new UIFixture();
        var t = Label(f, "one\ntwo\nthree", 200, 25);
        t.FontSize = 10; // 12 per line
        // Two lines take 24 of the 25 units and a third would need 36, so it is dropped whole
        // until overflow is allowed.
        Assert.Equal(2, t.LineCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.LineCount);
    }

    [Fact]
    public void RichText_StylesRuns_AndLeavesUnknownTagsAsWritten()
    {
        var f = new UIFixture();
        var t = Label(f, "a<b>b</b><color=red>c</color><size=20>d</size><x>", 400, 100);
        t.FontSize = 10;
        var runs = t.Runs;
        Assert.Equal(5, runs.Count);
        Assert.Equal(("a", false), (runs[0].Text, runs[0].Bold));
        Assert.Equal(("b", true), (runs[1].Text, runs[1].Bold));
        Assert.Equal(("c", true, Color.Red), (runs[2].Text, runs[2].HasColor, runs[2].Color));
        Assert.Equal(("d", 20f), (runs[3].Text, runs[3].Size));
        Assert.Equal("<x>", runs[4].Text);
        // Runs follow each other on the line.
        Assert.Equal(runs[0].Width, runs[1].X, 3);

        // Square brackets, digits and the leading space must survive inside a tag. An eight-digit
        // colour carries alpha last: hex 80 is 128, hence 128 / 255.
        t.Value = "range<color=red> [0.0-100.0]</color><color=#00ff0080>g</color>";
        Assert.Equal(" [0.0-100.0]", t.Runs[1].Text);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), t.Runs[2].Color);

        // With markup off, the tags are plain characters, so nothing splits the line into runs.
        t.SupportRichText = false;
        Assert.Single(t.Runs);
    }

    [Fact]
    public void PreferredSizes_FeedLayoutGroupsAndFitters()
    {
        var f = new UIFixture();
        var t = Label(f, "abcd", 10, 10);
        t.FontSize = 20;
        var fitter = t.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // The fitter replaces the 10 × 10 box with the text's own needs: four characters of 11
        // make 44 wide, and one line at 1.2 × 20 is 24 high.
        Assert.Equal(4 * 0.55f * 20, t.RectTransform.Rect.Width, 3);
        Assert.Equal(24, t.RectTransform.Rect.Height, 3);
    }

    [Fact]
    public void Measurer_CanBeReplaced_AndTextsLayOutAgain()
    {
        var f = new UIFixture();
        var t = Label(f, "abc", 400, 100);
        t.FontSize = 10;
        Assert.Equal(16.5f, t.Runs[0].Width, 3);
        // The runs were already measured by the read above, so swapping the measurer has to
        // discard them: three characters go from 5.5 each to 10 each.
        f.World.UI.TextMeasurer = new WideMeasurer();
        Assert.Equal(30, t.Runs[0].Width, 3);
    }

    /// <summary>
    /// Every character is as wide as the font size, bold or not, which gives widths clearly
    /// different from the default measurer's.
    /// </summary>
    sealed class WideMeasurer : ITextMeasurer
    {
        public float Advance(char c, float fontSize, bool bold) => fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }
}
