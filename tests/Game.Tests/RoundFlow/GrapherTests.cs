/*
 * Exercises Grapher at two levels. The static helpers for the step table, axis choice, tag format,
 * line drawing and curve look-up are called directly and checked against hand-computed numbers.
 * Whole components are built by NewGraph, fed through FillData, and read back from their tags,
 * labels and texture; the scrollbar read-out also needs a world frame before it changes. Tests
 * that compare formatted numbers switch the current culture to the invariant one and restore it in
 * a finally block, so a failed assertion cannot leak the culture into other tests.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;

namespace Game.Tests.RoundFlow;

public class GrapherTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so objects made here never meet those of
    /// another case.
    /// </summary>
    readonly World world = new();

    /// <summary>
    /// The text "old" marks a tag nobody has written yet, which lets a test tell an untouched tag
    /// from one that received an axis number.
    /// </summary>
    Text[] Tags(int count)
    {
        var tags = new Text[count];
        for (int i = 0; i < count; i++)
        {
            var o = new GameObject(world, "Tag" + i);
            o.AddComponent<RectTransform>();
            tags[i] = o.AddComponent<Text>();
            tags[i].Value = "old";
        }
        return tags;
    }

    /// <summary>
    /// Pixels lie row after row with four bytes each, alpha last. In a texture 16 wide, pixel (2,
    /// 5) has its alpha at (5 × 16 + 2) × 4 + 3 = 331.
    /// </summary>
    static byte Alpha(Texture2D t, int x, int y) => t.RawPixels[(y * t.Width + x) * 4 + 3];

    /// <summary>
    /// The five doubled powers count twice in the 123, which is why the order check accepts equal
    /// neighbours instead of demanding a strict rise.
    /// </summary>
    [Fact]
    public void The_step_table_holds_123_ascending_steps_with_the_large_powers_twice()
    {
        var steps = Grapher.BuildSteps();
        Assert.Equal(123, steps.Length);
        Assert.Equal(0.01f, steps[0]);
        Assert.Equal(1E11f, steps[^1]);
        for (int i = 1; i < steps.Length; i++)
            Assert.True(steps[i] >= steps[i - 1], $"step {i} is below its predecessor");
        foreach (float p in new[] { 1E6f, 1E7f, 1E8f, 1E9f, 1E10f })
            Assert.Equal(2, steps.Count(s => s == p));
        Assert.Equal(1, steps.Count(s => s == 1E5f));
    }

    /// <summary>
    /// The start is the minimum rounded down to a multiple of the step, and the seventh tag must
    /// reach the maximum. For -250 to -40, step 30 would run from -270 to only -90, while step 40
    /// runs from -280 to exactly -40 and is taken. Rounding goes toward minus infinity, so negative
    /// minima stay inside the axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f, 20f, 0f, new[] { "0", "20", "40", "60", "80", "100", "120" })]
    [InlineData(0.013f, 0.05f, 0.01f, 0.01f, new[] { "0.01", "0.02", "0.03", "0.04", "0.05", "0.06", "0.07" })]
    [InlineData(-250f, -40f, 40f, -280f, new[] { "-280", "-240", "-200", "-160", "-120", "-80", "-40" })]
    [InlineData(0.1f, 0.9f, 0.2f, 0f, new[] { "0.0", "0.2", "0.4", "0.6", "0.8", "1.0", "1.2" })]
    public void The_axis_takes_the_first_step_whose_span_fits_seven_tags(float min, float max, float step, float start, string[] texts)
    {
        // Tag texts follow the current culture, and a culture with a decimal comma would turn
        // "0.2" into "0,2".
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var tags = Tags(7);
            var (axisStart, span) = Grapher.ChooseAxis(Grapher.BuildSteps(), min, max, tags);
            Assert.Equal(start, axisStart, 4);
            // Seven tags enclose six intervals, so the span is six steps, not seven.
            Assert.Equal(6f * step, span, 4);
            Assert.Equal(texts, tags.Select(t => t.Value).ToArray());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void With_no_fitting_step_the_axis_keeps_the_last_step_and_the_tags_their_texts()
    {
        var tags = Tags(2); // two tags never fit a span that needs at least two steps
        var (start, span) = Grapher.ChooseAxis([1f, 10f], 0.5f, 25f, tags);
        Assert.Equal(0f, start);
        // The span is still six times the last step, 6 × 10, although only two tags were passed
        // in.
        Assert.Equal(60f, span);
        Assert.All(tags, t => Assert.Equal("old", t.Value));
        // An empty step table yields the axis (0, 1), so callers get a span that is not zero.
        Assert.Equal((0f, 1f), Grapher.ChooseAxis([], 3f, 9f, Tags(7)));
    }

    /// <summary>
    /// The rows sit on both sides of each switch: two decimals at 0.08, one from 0.09 to 0.9, none
    /// at 1. Comparing a float step with a double limit could push 0.09 or 0.9 to the wrong side.
    /// </summary>
    [Theory]
    [InlineData(0.09f, "0.0")]
    [InlineData(0.9f, "0.0")]
    [InlineData(0.08f, "0.00")]
    [InlineData(1f, "0")]
    public void Tag_decimals_follow_the_step_as_a_float(float step, string format) =>
        Assert.Equal(format, Grapher.TagFormat(step));

    [Fact]
    public void A_horizontal_line_on_pixel_centres_covers_its_row_fully_and_nothing_else()
    {
        var t = new Texture2D(16, 16);
        // The colour passed in has alpha 0, yet the row becomes opaque: alpha is written from the
        // line's coverage and only red, green and blue come from the colour.
        Grapher.DrawLine(t, new Vector2(2f, 5f), new Vector2(10f, 5f), new Color(0f, 1f, 0f, 0f));
        // Ends get half coverage from the x gap; the columns between are full.
        Assert.Equal(127, Alpha(t, 2, 5));
        Assert.Equal(127, Alpha(t, 10, 5));
        for (int x = 3; x < 10; x++)
            Assert.Equal(255, Alpha(t, x, 5));
        Assert.Equal(0, Alpha(t, 6, 6));
        Assert.Equal(0, Alpha(t, 6, 4));
        Assert.Equal(0, Alpha(t, 11, 5));
        var c = t.GetPixel(5, 5);
        Assert.Equal((0f, 1f, 0f), (c.R, c.G, c.B));
    }

    [Fact]
    public void A_line_between_rows_splits_its_coverage_over_the_two_pixels()
    {
        var t = new Texture2D(16, 16);
        Grapher.DrawLine(t, new Vector2(1f, 3.25f), new Vector2(12f, 3.25f), Color.Red);
        // Column 6 is far from both ends, whose coverage is reduced. The fraction 0.25 of y goes
        // to the row above and the remaining 0.75 stays on row 3.
        Assert.Equal(191, Alpha(t, 6, 3)); // 0.75 × 255 truncated
        Assert.Equal(63, Alpha(t, 6, 4));  // 0.25 × 255 truncated
    }

    [Fact]
    public void A_steep_line_swaps_the_axes_and_draws_its_starting_end_from_the_lower_point()
    {
        var t = new Texture2D(16, 16);
        // The points are given from top to bottom, so this also covers the swap of the two ends.
        // Rows 2 and 12 are the ends and are left out of the full-coverage loop.
        Grapher.DrawLine(t, new Vector2(4f, 12f), new Vector2(4f, 2f), Color.Red);
        for (int y = 3; y < 12; y++)
            Assert.Equal(255, Alpha(t, 4, y));
        Assert.Equal(0, Alpha(t, 5, 7));
        Assert.Equal(0, Alpha(t, 4, 13));
    }

    [Fact]
    public void Plotting_keeps_the_larger_alpha_and_skips_pixels_outside()
    {
        var t = new Texture2D(4, 4);
        // Coordinates are cut to pixel (1, 2) and 0.8 × 255 gives 204. The next call offers only
        // 76 there, so the alpha stays while the colour is replaced.
        Grapher.Plot(t, 1.9f, 2.2f, 0.8f, Color.Red);
        Grapher.Plot(t, 1f, 2f, 0.3f, Color.Blue);
        Assert.Equal(204, Alpha(t, 1, 2));
        Assert.Equal(1f, t.GetPixel(1, 2).B); // the colour is the latest line's
        // Infinite coverage leaves the pixel transparent, whereas a finite value above 1, such as
        // the 7 below, is clamped to 255.
        Grapher.Plot(t, 3f, 3f, float.PositiveInfinity, Color.Red);
        Assert.Equal(0, Alpha(t, 3, 3));
        Grapher.Plot(t, 0f, 0f, 7f, Color.Red);
        Assert.Equal(255, Alpha(t, 0, 0));
        // Truncation toward zero keeps -0.5 on column 0; -1 and 4 are outside.
        Grapher.Plot(t, -0.5f, 1f, 1f, Color.Red);
        Assert.Equal(255, Alpha(t, 0, 1));
        Grapher.Plot(t, -1f, 3f, 1f, Color.Red);
        Grapher.Plot(t, 4f, 3f, 1f, Color.Red);
        Assert.Equal(0, Alpha(t, 0, 3));
    }

    /// <summary>
    /// Builds a grapher with its tags, labels and scrollbar assigned, but fills in no data: nothing
    /// is drawn until the test calls FillData. Colour and unit texts keep their defaults unless the
    /// test sets them first.
    /// </summary>
    Grapher NewGraph(int resolution)
    {
        var o = new GameObject(world, "Graph");
        o.AddComponent<RectTransform>();
        var g = o.AddComponent<Grapher>();
        g.Resolution = resolution;
        g.XTags = Tags(7);
        g.YTags = Tags(7);
        g.X_Data_Text = Tags(1)[0];
        g.Y_Data_Text = Tags(1)[0];
        g.Title = Tags(1)[0];
        g.SlideValueX = Tags(1)[0];
        g.SlideValueY = Tags(1)[0];
        var bar = new GameObject(world, "Scroll");
        bar.AddComponent<RectTransform>();
        g.Scroll = bar.AddComponent<Scrollbar>();
        return g;
    }

    [Fact]
    public void Filling_draws_a_thick_line_on_a_transparent_texture_and_scales_points_to_pixels()
    {
        var g = NewGraph(60);
        g.LineColor = new Color(0f, 0f, 1f, 1f);
        g.YUnitDataText = "m/s";
        g.XUnitDataText = "";
        g.FillData([new(0f, 0f), new(60f, 60f)]);
        // Step 10 on both axes: 60 units over 60 pixels.
        Assert.Equal(new Vector2(60f, 60f), g.PointsGraph[1]);
        // The slash gets a space on each side for display, and an empty unit clears the label's
        // earlier "old" text.
        Assert.Equal("m / s", g.Y_Data_Text!.Value);
        Assert.Equal("", g.X_Data_Text!.Value);
        var t = g.Texture!;
        Assert.Equal(60, t.Width);
        // The fill used alpha 1 once, then the colour went transparent: the first redraw's background is opaque.
        Assert.Equal(0f, g.LineColor.A);
        // The background can only be checked after this second fill, because the first one painted
        // it with the opaque line colour.
        g.FillData([new(0f, 0f), new(60f, 60f)]);
        t = g.Texture!;
        Assert.Equal(0, Alpha(t, 50, 10));
        Assert.True(Alpha(t, 30, 30) > 200);
        Assert.True(Alpha(t, 31, 30) > 0 && Alpha(t, 30, 31) > 0, "thick lines reach the neighbours");
        Assert.Equal(9, g.FontSize);
        Assert.All(g.XTags, tag => Assert.Equal(9, tag.FontSize));
    }

    // Points that could not be computed stay out of the axes, and a graph with no point to show
    // keeps the axes of its own starting line: no tag reads "Infinity" or "NaN".
    [Theory]
    [InlineData(new float[0], new[] { "0.0", "0.2", "0.4", "0.6", "0.8", "1.0", "1.2" }, new[] { "0.0", "0.2", "0.4", "0.6", "0.8", "1.0", "1.2" })]
    [InlineData(new[] { float.NaN, float.NaN }, new[] { "0.0", "0.2", "0.4", "0.6", "0.8", "1.0", "1.2" }, new[] { "0.0", "0.2", "0.4", "0.6", "0.8", "1.0", "1.2" })]
    [InlineData(new[] { 0f, 0f, 100f, float.NaN, 200f, 50f, 300f, float.PositiveInfinity, float.NegativeInfinity, 10f },
        new[] { "0", "40", "80", "120", "160", "200", "240" }, new[] { "0", "9", "18", "27", "36", "45", "54" })]
    public void Non_finite_points_stay_out_of_the_axes_and_an_empty_graph_has_a_fallback_axis(float[] xy, string[] xTags, string[] yTags)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The flat array is read as x, y pairs. In the last row only (0, 0) and (200, 50) are
            // finite, so x needs step 40 (6 × 30 = 180 is short of 200) and y needs step 9 (6 × 8
            // = 48 is short of 50).
            var points = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
            var g = NewGraph(32);
            g.FillData(points);
            Assert.Equal(xTags, g.XTags.Select(t => t.Value).ToArray());
            Assert.Equal(yTags, g.YTags.Select(t => t.Value).ToArray());
            Assert.True(float.IsFinite(g.x_zero) && float.IsFinite(g.x_size) && float.IsFinite(g.y_zero) && float.IsFinite(g.y_size));
            g.Scroll!.Value = 0.5f;
            world.Frame(1f / 30f);
            Assert.DoesNotContain("Infinity", g.SlideValueX!.Value + g.SlideValueY!.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_single_point_draws_no_line()
    {
        var g = NewGraph(32);
        // A segment needs two points. LineColor keeps its default here, since an opaque one would
        // fill the first background and hide what the test looks for.
        g.FillData([new(5f, 5f)]);
        Assert.All(g.Texture!.GetPixels(), c => Assert.Equal(0f, c.A));
    }

    /// <summary>
    /// At 1.5 the value lies halfway between 20 and 60, hence 40. The first point's x is found but
    /// the last point's x is not, so the range is closed at its start and open at its end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 15f)]
    [InlineData(0f, true, 10f)]
    [InlineData(1.5f, true, 40f)]
    [InlineData(2f, false, 0f)]
    [InlineData(-0.1f, false, 0f)]
    public void The_curve_value_is_interpolated_between_its_points(float x, bool found, float y)
    {
        Vector2[] points = [new(0f, 10f), new(1f, 20f), new(2f, 60f)];
        Assert.Equal(found, Grapher.FindYFromX(points, x, out float value));
        if (found)
            Assert.Equal(y, value, 4);
    }

    [Fact]
    public void The_read_out_follows_the_scrollbar_and_is_bare_beyond_the_last_point()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var g = NewGraph(32);
            g.FillData([new(0f, 0f), new(100f, 50f)]); // x axis: 0 … 120
            // Half of the 0 to 120 axis is x = 60, and the line from (0, 0) to (100, 50) gives 30
            // there. The texts change during the frame, not on assignment.
            g.Scroll!.Value = 0.5f;
            world.Frame(1f / 30f);
            Assert.Equal("x: 60.0", g.SlideValueX!.Value);
            Assert.Equal("y: 30.00", g.SlideValueY!.Value);
            // 0.9 × 120 = 108 lies past the last point at 100, so both read-outs keep their prefix
            // and lose their number.
            g.Scroll.Value = 0.9f;
            world.Frame(1f / 30f);
            Assert.Equal("x: ", g.SlideValueX.Value);
            Assert.Equal("y: ", g.SlideValueY.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
