using System.Globalization;

namespace Game.Ballistics;

/// <summary>The keypad calculator screen; this part holds its arithmetic engine.</summary>
public partial class BallisticCalcPanel
{
    /// <summary>
    /// The calculator's arithmetic: tokens, shunting-yard conversion to reverse Polish order and
    /// evaluation in double precision. It knows + - × ÷, parentheses, decimal numbers with a point and
    /// a minus sign that negates what follows it (at the start, after "(" or after an operator).
    /// Anything else in the text makes the expression unreadable. Main thread only.
    /// </summary>
    public static class Expr
    {
        /// <summary>Token kinds: a number, an operator, an opening or a closing parenthesis.</summary>
        public enum T
        {
            Number = 0,
            Op = 1,
            L = 2,
            R = 3,
        }

        /// <summary>One token: its kind, a number's value (else 0) and an operator's character (else 0).</summary>
        public struct Tok
        {
            public T K;
            public double N;
            public char Op;

            public Tok(T k, double n = 0, char op = '\0')
            {
                K = k;
                N = n;
                Op = op;
            }
        }

        /// <summary>Numbers are read in the invariant culture: the decimal separator is always the point.</summary>
        static readonly CultureInfo CI = CultureInfo.InvariantCulture;

        const char Plus = '+', Minus = '-', Times = '\u00D7', Divide = '\u00F7';

        /// <summary>Unary negation; it binds tighter than every binary operator.</summary>
        const char Negate = '~';

        /// <summary>
        /// Evaluates <paramref name="text"/>: true with a finite value in <paramref name="result"/>, or
        /// false for an unreadable expression (<paramref name="result"/> then keeps 0, or the value when
        /// evaluation produced a not-a-number or an infinity). Never throws.
        /// </summary>
        public static bool TryEvaluate(string text, ref double result)
        {
            result = 0;
            try
            {
                result = Eval(ToRpn(Tokenize(text)));
                return double.IsFinite(result);
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary>2 for × and ÷, 3 for negation, 1 for every other operator.</summary>
        public static int Prec(char op) => op switch
        {
            Times or Divide => 2,
            Negate => 3,
            _ => 1,
        };

        static FormatException Malformed() => new();

        /// <summary>The tokens of <paramref name="s"/>; throws on a character or number it cannot read.</summary>
        public static List<Tok> Tokenize(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            var tokens = new List<Tok>();
            Tok? prev = null;
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                if (char.IsWhiteSpace(ch))
                    continue;

                Tok tok;
                if (IsNumberChar(ch))
                {
                    int start = i;
                    while (i + 1 < s.Length && IsNumberChar(s[i + 1]))
                        i++;
                    if (!double.TryParse(s.AsSpan(start, i - start + 1), NumberStyles.Float, CI, out double value))
                        throw Malformed();
                    tok = new Tok(T.Number, value);
                }
                else if (ch == '(')
                    tok = new Tok(T.L);
                else if (ch == ')')
                    tok = new Tok(T.R);
                else if (ch is '*' or 'x' or 'X' or Times)
                    tok = new Tok(T.Op, op: Times);
                else if (ch is '/' or Divide)
                    tok = new Tok(T.Op, op: Divide);
                else if (ch == Plus)
                    tok = new Tok(T.Op, op: Plus);
                else if (ch is Minus or '\u2212')
                {
                    bool unary = prev is null || prev.Value.K is T.Op or T.L;
                    tok = new Tok(T.Op, op: unary ? Negate : Minus);
                }
                else
                    throw Malformed(); // a comma, a letter, any other sign: not part of an expression

                tokens.Add(tok);
                prev = tok;
            }
            return tokens;
        }

        static bool IsNumberChar(char c) => c is (>= '0' and <= '9') or '.';

        /// <summary>The tokens in reverse Polish order (shunting yard); throws on unbalanced parentheses.</summary>
        public static List<Tok> ToRpn(List<Tok> tokens)
        {
            var output = new List<Tok>(tokens.Count);
            var stack = new Stack<Tok>();
            foreach (Tok tok in tokens)
            {
                switch (tok.K)
                {
                    case T.Number:
                        output.Add(tok);
                        break;
                    case T.Op:
                        if (tok.Op != Negate) // a prefix operator has nothing on its left to pop
                        {
                            int prec = Prec(tok.Op);
                            while (stack.Count > 0 && stack.Peek().K == T.Op && Prec(stack.Peek().Op) >= prec)
                                output.Add(stack.Pop());
                        }
                        stack.Push(tok);
                        break;
                    case T.L:
                        stack.Push(tok);
                        break;
                    case T.R:
                        while (true)
                        {
                            if (stack.Count == 0)
                                throw Malformed();
                            Tok top = stack.Pop();
                            if (top.K == T.L)
                                break;
                            output.Add(top);
                        }
                        break;
                }
            }
            while (stack.Count > 0)
            {
                Tok top = stack.Pop();
                if (top.K == T.L)
                    throw Malformed();
                output.Add(top);
            }
            return output;
        }

        /// <summary>
        /// The value of a reverse Polish token list; throws on a missing operand, on an empty list and
        /// on values left over (two numbers with no operator between them). Division by 0 gives NaN.
        /// </summary>
        public static double Eval(List<Tok> rpn)
        {
            var stack = new Stack<double>();
            foreach (Tok tok in rpn)
            {
                if (tok.K == T.Number)
                {
                    stack.Push(tok.N);
                    continue;
                }
                if (tok.K != T.Op)
                    throw Malformed();
                if (tok.Op == Negate)
                {
                    if (stack.Count < 1)
                        throw Malformed();
                    stack.Push(-stack.Pop());
                    continue;
                }
                if (stack.Count < 2)
                    throw Malformed();
                double b = stack.Pop();
                double a = stack.Pop();
                stack.Push(tok.Op switch
                {
                    Plus => a + b,
                    Minus => a - b,
                    Times => a * b,
                    Divide => b != 0 ? a / b : double.NaN,
                    _ => double.NaN,
                });
            }
            if (stack.Count != 1)
                throw Malformed();
            return stack.Pop();
        }
    }
}
