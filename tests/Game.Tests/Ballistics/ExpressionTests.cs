/*
 * Tests the expression evaluator of the calculator panel, BallisticCalcPanel.Expr. Text is split
 * by Tokenize, put into postfix order by ToRpn and then worked out, and TryEvaluate runs the whole
 * path. It reports success through its return value and writes the number to a ref argument, which
 * it also changes on failure, so callers have to check the return value before using the number.
 */
using Game.Ballistics;

namespace Game.Tests.Ballistics;

public sealed class ExpressionTests
{
    /// <summary>
    /// Operators of equal rank work from left to right, so 8-3-2 is 3 and 8÷4÷2 is 1, not 4. In
    /// 10-2×-3 the second minus belongs to the number: 10 - (-6) = 16.
    /// </summary>
    [Theory]
    [InlineData("7/2", 3.5)]
    [InlineData("7÷2", 3.5)]
    [InlineData("7 ÷ 2", 3.5)]
    [InlineData("2x3", 6)]
    [InlineData("2X3", 6)]
    [InlineData("2*3", 6)]
    [InlineData("2×3", 6)]
    [InlineData("2+3×4", 14)]
    [InlineData("(2+3)×4", 20)]
    [InlineData("8-3-2", 3)]
    [InlineData("8÷4÷2", 1)]
    [InlineData("-5", -5)]
    [InlineData("−(2+3)", -5)]
    [InlineData("-2×3", -6)]
    [InlineData("(-4)×2", -8)]
    [InlineData("2×-3", -6)]     // a minus after an operator negates the number
    [InlineData("2--3", 5)]
    [InlineData("2−−3", 5)]
    [InlineData("--3", 3)]
    [InlineData("10-2×-3", 16)]
    [InlineData("2×-(1+2)", -6)]
    [InlineData(".5", 0.5)]
    [InlineData("5.", 5)]
    [InlineData(" 1.25 + 0.75 ", 2)]
    [InlineData("1-2-3", -4)]
    public void Evaluates(string text, double expected)
    {
        // No case expects 99, so a result that was never written cannot pass.
        double result = 99;
        Assert.True(BallisticCalcPanel.Expr.TryEvaluate(text, ref result));
        Assert.Equal(expected, result, 12);
    }

    /// <summary>
    /// Division of doubles by zero does not throw but gives infinity or NaN, so 1/0 and 0/0 can
    /// fail only through a check of the result.
    /// </summary>
    [Theory]
    [InlineData("1.2.3")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("5+")]
    [InlineData("(2+3")]
    [InlineData("2+3)")]
    [InlineData("()")]
    [InlineData("1/0")]
    [InlineData("0/0")]
    [InlineData("-")]
    [InlineData("2 3")]   // two numbers and no operator are not an expression
    [InlineData("2(3)")]
    [InlineData("12,5")]  // the comma is not a decimal separator here
    [InlineData("3e2")]   // nor is a letter part of a number
    [InlineData("2+a")]
    [InlineData("٣+1")]   // digits of other scripts are not read
    public void Fails_on_what_it_cannot_read(string text)
    {
        double result = 99;
        Assert.False(BallisticCalcPanel.Expr.TryEvaluate(text, ref result));
    }

    [Fact]
    public void A_result_beyond_the_double_range_fails()
    {
        double result = 0;
        // The text is 301 nines, close to 1e301, which a double still holds; the product near
        // 1e602 is past its limit of about 1.8e308.
        string big = "9" + new string('9', 300);
        Assert.False(BallisticCalcPanel.Expr.TryEvaluate(big + "×" + big, ref result));
        // The infinity stays in the result although the call returned false.
        Assert.True(double.IsInfinity(result));
    }

    [Fact]
    public void A_failure_before_evaluation_leaves_the_result_at_zero()
    {
        // The start value 42 shows that a failed parse sets the result to zero instead of leaving
        // the caller's number.
        double result = 42;
        Assert.False(BallisticCalcPanel.Expr.TryEvaluate("(1", ref result));
        Assert.Equal(0, result);
        // Null is refused like unreadable text, without an exception.
        Assert.False(BallisticCalcPanel.Expr.TryEvaluate(null!, ref result));
    }

    [Fact]
    public void Numbers_are_read_with_a_point_whatever_the_culture()
    {
        // In German the point groups thousands, so parsing by the current culture could read 1.5
        // as 15 and give 30 instead of 3.
        using var _ = new CultureScope("de-DE");
        double result = 0;
        Assert.True(BallisticCalcPanel.Expr.TryEvaluate("1.5×2", ref result));
        Assert.Equal(3, result);
    }

    [Fact]
    public void Shunting_yard_orders_by_precedence()
    {
        // The multiplication binds tighter and so comes out first: 1+2×3 becomes 1 2 3 × +, with
        // the operators at indices 3 and 4.
        var rpn = BallisticCalcPanel.Expr.ToRpn(BallisticCalcPanel.Expr.Tokenize("1+2×3"));
        Assert.Equal([BallisticCalcPanel.Expr.T.Number, BallisticCalcPanel.Expr.T.Number, BallisticCalcPanel.Expr.T.Number, BallisticCalcPanel.Expr.T.Op, BallisticCalcPanel.Expr.T.Op], rpn.Select(t => t.K));
        Assert.Equal('×', rpn[3].Op);
        Assert.Equal('+', rpn[4].Op);
        Assert.Equal(2, BallisticCalcPanel.Expr.Prec('÷'));
        Assert.Equal(1, BallisticCalcPanel.Expr.Prec('-'));
    }
}
