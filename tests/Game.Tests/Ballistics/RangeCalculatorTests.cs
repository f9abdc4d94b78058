/*
 * Drives the calculator panel through the UI of a real world: the constructor builds it from its
 * template, Press and Guide find buttons by object name and send clicks, and the tests read the
 * two display lines. The later tests call the panel's number and expression helpers directly.
 * xUnit creates the class anew for each test, so every test begins with an untouched display.
 */
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.content;

namespace Game.Tests.Ballistics;

/// <summary>The range calculator's keys, formulas and reference table, pressed as the player presses them.</summary>
public sealed class RangeCalculatorTests
{
    readonly World world = new();
    readonly BallisticCalcPanel calc;

    public RangeCalculatorTests()
    {
        RangeCalculatorTemplate.Register(world);
        calc = world.Instantiate(RangeCalculatorTemplate.TemplateName)!.GetComponentInChildren<BallisticCalcPanel>()!;
        world.Frame(1f / 60f);
    }

    /// <summary>Clicks the keys named by their captions, as the keypad and the sidebar show them.</summary>
    void Press(params string[] keys)
    {
        foreach (var key in keys)
        {
            // An unknown caption throws at once, because a skipped key would otherwise show up
            // later as a puzzling wrong result.
            var button = Find(calc.GameObject, "Key_" + key) ?? throw new InvalidOperationException("no key " + key);
            world.UI.SendClick(button);
        }
    }

    /// <summary>Presses the start or continue button of the formula row <paramref name="row"/> (0 … 3).</summary>
    void Guide(int row, bool start)
    {
        // Rows are found in tree order, so the index follows the order in which the panel lays out
        // its formulas. Within a row the first button starts the formula and the second continues
        // it.
        var rows = All(calc.GameObject, "Btns");
        var buttons = All(rows[row], n => n.StartsWith("Btn_", StringComparison.Ordinal));
        world.UI.SendClick(buttons[start ? 0 : 1]);
    }

    static GameObject? Find(GameObject root, string name) => All(root, n => n == name).FirstOrDefault();

    static List<GameObject> All(GameObject root, string name) => All(root, n => n == name);

    /// <summary>
    /// Walks depth first, parent before children and children in order, with the root included.
    /// Callers that index the result depend on this order.
    /// </summary>
    static List<GameObject> All(GameObject root, Func<string, bool> match)
    {
        var found = new List<GameObject>();
        void Walk(Transform t)
        {
            if (match(t.GameObject.Name))
                found.Add(t.GameObject);
            for (int i = 0; i < t.ChildCount; i++)
                Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        return found;
    }

    (string Result, string Expression) Shown => (calc.ResultLine, calc.ExpressionLine);

    [Fact]
    public void It_opens_on_zero_with_twenty_keys_four_formulas_and_eight_reference_sizes()
    {
        Assert.Equal(("0", ""), Shown);
        Assert.Equal(20, All(calc.GameObject, n => n.StartsWith("Key_", StringComparison.Ordinal)).Count);
        Assert.Equal(4, All(calc.GameObject, "Btns").Count);
        Assert.Equal(8, All(calc.GameObject, "RefRow").Count);
        // The caption is the mathematical minus sign, not the hyphen, while the expression
        // receives a hyphen. Key names in these tests must use the former.
        Assert.NotNull(Find(calc.GameObject, "Key_−"));
    }

    [Fact]
    public void Seven_times_eight_equals_56_and_then_an_operator_continues_while_a_digit_starts_anew()
    {
        Press("7", "×", "8", "=");
        Assert.Equal(("56", "7×8 ="), Shown);
        // After "=", an operator takes the result 56 as its left side, while a digit throws the
        // finished expression away.
        Press("+");
        Assert.Equal("56+", calc.Expression);
        Press("AC", "7", "×", "8", "=", "3");
        Assert.Equal(("3", "3"), Shown);
    }

    /// <summary>
    /// An operator with nothing before it gets a 0, and a second operator replaces the first. A
    /// closing parenthesis without an open partner, a second decimal point, and DEL after "=" are
    /// ignored. Dividing by zero leaves the expression open and the last valid result showing: 1÷0
    /// keeps 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "−" }, "0-", "0")]
    [InlineData(new[] { "+" }, "0+", "0")]
    [InlineData(new[] { "5", "+", "×" }, "5×", "5")]
    [InlineData(new[] { "(", "−" }, "(0-", "0")]
    [InlineData(new[] { ")" }, "", "0")]
    [InlineData(new[] { "1", ".", "5", "." }, "1.5", "1.5")]
    [InlineData(new[] { "2", "=", "." }, "0.", "0")]
    [InlineData(new[] { "9", "=", "DEL" }, "9 =", "9")]
    [InlineData(new[] { "1", "÷", "0", "=" }, "1÷0", "1")]
    [InlineData(new[] { "8", "DEL", "4", "(", "(", ")", ")", ")" }, "4(())", "4")]
    public void Key_sequences_show_what_the_keypad_promises(string[] keys, string expression, string result)
    {
        Press(keys);
        Assert.Equal(expression, calc.ExpressionLine);
        Assert.Equal(result, calc.ResultLine);
    }

    [Fact]
    public void The_mil_formula_gives_the_distance_of_a_two_metre_object_five_mils_high()
    {
        Guide(0, start: true);
        Assert.Equal("1000*", calc.Expression);
        Press("2");
        Assert.Equal(("2000", "1000*2"), Shown);
        // Continue picks up the last number typed, 2, and not the shown result of 2000. It
        // rewrites the expression around it, so 2 x 1000 / 5 = 400.
        Guide(0, start: false);
        Assert.Equal("(2 * 1000)/", calc.Expression);
        Press("5");
        Assert.Equal(("400", "(2 * 1000)/5"), Shown);
    }

    [Fact]
    public void The_moa_metre_formula_and_its_continue_button_after_equals_and_after_an_operator()
    {
        Guide(3, start: true);
        Press("1");
        Guide(3, start: false);
        Press("1", "0");
        Assert.Equal(("343.77", "(1 * 3437.7)/10"), Shown);

        // After "=" the continue button works on the finished expression's last number...
        Press("=");
        Guide(0, start: true);
        Press("3", "=");
        Guide(0, start: false);
        Assert.Equal("(3 * 1000)/", calc.Expression);
        Press("6");
        Assert.Equal("500", calc.ResultLine);
        // ...and does nothing after an operator or a parenthesis.
        Press("+");
        Guide(0, start: false);
        Assert.Equal("(3 * 1000)/6+", calc.Expression);
    }

    [Fact]
    public void Continuing_from_a_tiny_or_huge_result_reads_it_as_the_same_number()
    {
        // 1 / 100000 is shown as 1E-05. Continuing has to write it as 0.00001, since the
        // exponent's minus could be read as a subtraction.
        Press("1", "÷", "1", "0", "0", "0", "0", "0", "=");
        Assert.Equal("1E-05", calc.ResultLine);
        Press("+", "1", "=");
        Assert.Equal("1.00001", calc.ResultLine);

        Press("AC", "9", "9", "9", "9", "9", "9", "9", "9", "9", "×", "9", "9", "9", "9", "9", "9", "9", "9", "9", "=");
        Press("−", "1", "=");
        // The product is near 1E+18, where neighbouring doubles lie 128 apart, so subtracting 1 is
        // lost to rounding. The expected text is therefore computed in double too.
        Assert.Equal((999999999.0 * 999999999.0 - 1).ToString("G", System.Globalization.CultureInfo.InvariantCulture), calc.ResultLine);
    }

    [Theory]
    [InlineData(1e-05, "0.00001")]
    [InlineData(-2.5e-07, "-0.00000025")]
    [InlineData(1.5e+20, "150000000000000000000")]
    [InlineData(123.25, "123.25")]
    [InlineData(0.0, "0")]
    public void A_result_is_written_back_in_plain_digits(double value, string text)
    {
        Assert.Equal(text, BallisticCalcPanel.PlainNumber(value));
        // Evaluating the text must give back exactly the same double, so no digits may be lost
        // while the exponent is written out.
        double back = 0;
        Assert.True(BallisticCalcPanel.Expr.TryEvaluate(text, ref back));
        Assert.Equal(value, back);
    }

    [Fact]
    public void The_reference_sizes_are_rounded_inches_with_a_decimal_point()
    {
        // Inches are metres / 0.0254 with two fixed decimals: 1.75 / 0.0254 = 68.898 becomes
        // 68.90, with its closing zero kept.
        var rights = All(calc.GameObject, "R").Select(o => o.GetComponent<Text>()!.Value).ToArray();
        Assert.Equal(
        [
            "2 m  |  78.74 in", "1 m  |  39.37 in", "0.75 m  |  29.53 in", "0.5 m  |  19.69 in",
            "1.4 m  |  55.12 in", "4.0 m  |  157.48 in", "2.0 m  |  78.74 in", "1.75 m  |  68.90 in",
        ], rights);
    }

    /// <summary>
    /// The pair is start and length: in 12.5+3.75 the last number begins at index 5 and has 4
    /// characters. Trailing blanks are skipped, and an operator at the end gives an empty span
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData("12.5+3.75", 5, 4)]
    [InlineData("7×", 2, 0)]
    [InlineData("(2 * 1000)/5  ", 11, 1)]
    [InlineData("", 0, 0)]
    [InlineData("   ", 0, 0)]
    public void The_trailing_number_span(string text, int start, int length)
        => Assert.Equal((start, length), BallisticCalcPanel.LastNumberSpan(text));
}
