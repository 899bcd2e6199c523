/*
 * Turns the text of one rule into a tree of RuleExpression nodes, or throws a RuleLoadException
 * with the position. Parse has the lexer split the text, then Or descends through one method per
 * level of binding strength down to Primary, each returning the tree for the tokens it consumed.
 * They share the cursor at, which moves past each token used and steps back only to place an
 * error. The token list must end in an End token: Peek has no bounds check and relies on the
 * cursor never staying beyond it.
 */
namespace Zunda.Server.Rules;

/// <summary>
/// Recursive descent over the rule language: || over &amp;&amp; over equality over comparison over + and -
/// over unary ! and -, then member access and method calls. Names are checked here, so a typo fails the load.
/// </summary>
internal sealed class RuleParser
{
    private readonly List<RuleToken> tokens;
    private readonly string source;
    private readonly IReadOnlySet<string> bound;
    private readonly bool allowNewData;
    private int at;

    private RuleParser(string source, IReadOnlySet<string> bound, bool allowNewData)
    {
        this.source = source;
        this.bound = bound;
        this.allowNewData = allowNewData;
        tokens = RuleLexer.Split(source);
    }

    /// <summary>Parses one rule; <paramref name="bound"/> are the $ names of the enclosing wildcards.</summary>
    public static RuleExpression Parse(string source, IReadOnlySet<string> bound, bool allowNewData)
    {
        var parser = new RuleParser(source, bound, allowNewData);
        var expression = parser.Or();
        // Or stops at the first token it cannot use, so leftovers must be refused here: "true
        // false" parses true and then fails on false.
        if (parser.Peek.Kind != TokenKind.End) throw parser.Error("unexpected " + parser.Peek.Text);
        return expression;
    }

    private RuleToken Peek => tokens[at];

    private bool Accept(string symbol)
    {
        // The kind is compared too, so a quoted ")" is not taken for the bracket.
        if (Peek.Kind != TokenKind.Symbol || Peek.Text != symbol) return false;
        at++;
        return true;
    }

    private void Expect(string symbol)
    {
        if (!Accept(symbol)) throw Error($"expected '{symbol}'");
    }

    /// <summary>
    /// Reports the position of the next unread token, so a caller that has already consumed the bad
    /// one steps back first.
    /// </summary>
    private RuleLoadException Error(string what) => new($"{what} at {Peek.At} in \"{source}\"");

    /// <summary>
    /// Joins from the left: a || b || c becomes (a || b) || c. As the operands come from And, a ||
    /// b &amp;&amp; c becomes a || (b &amp;&amp; c).
    /// </summary>
    private RuleExpression Or()
    {
        var left = And();
        while (Accept("||")) left = new OrExpression(left, And());
        return left;
    }

    private RuleExpression And()
    {
        var left = Equality();
        while (Accept("&&")) left = new AndExpression(left, Equality());
        return left;
    }

    private RuleExpression Equality()
    {
        var left = Comparison();
        while (Peek.Kind == TokenKind.Symbol && Peek.Text is "===" or "!==" or "==" or "!=")
        {
            var op = tokens[at++].Text;
            left = new BinaryExpression(op, left, Comparison());
        }
        return left;
    }

    private RuleExpression Comparison()
    {
        var left = Sum();
        while (Peek.Kind == TokenKind.Symbol && Peek.Text is "<" or "<=" or ">" or ">=")
        {
            var op = tokens[at++].Text;
            left = new BinaryExpression(op, left, Sum());
        }
        return left;
    }

    private RuleExpression Sum()
    {
        var left = Unary();
        // 10 - 3 - 2 gives (10 - 3) - 2, which is 5; parsing the right side with Sum instead of
        // Unary would give 9.
        while (Peek.Kind == TokenKind.Symbol && Peek.Text is "+" or "-")
        {
            var op = tokens[at++].Text;
            left = new BinaryExpression(op, left, Unary());
        }
        return left;
    }

    private RuleExpression Unary()
    {
        // Postfix is reached only after the prefixes, so !data.hasChild('a') negates the result of
        // the call, and !!x nests.
        if (Accept("!")) return new NotExpression(Unary());
        if (Accept("-")) return new NegateExpression(Unary());
        return Postfix(Primary());
    }

    private RuleExpression Postfix(RuleExpression target)
    {
        // Each round wraps what came before: data.child('a').val() becomes a val call on a child
        // call on data.
        while (Accept("."))
        {
            if (Peek.Kind != TokenKind.Name) throw Error("expected a name after '.'");
            var name = tokens[at++].Text;
            if (!Accept("("))
            {
                target = new MemberExpression(target, name);
                continue;
            }
            if (!CallExpression.Methods.TryGetValue(name, out var arity)) throw Error($"unknown method {name}()");
            var args = new List<RuleExpression>();
            if (!Accept(")"))
            {
                do args.Add(Or()); while (Accept(","));
                Expect(")");
            }
            if (args.Count < arity.Min || args.Count > arity.Max) throw Error($"{name}() takes {arity.Max} argument(s)");
            target = new CallExpression(target, name, [.. args]);
        }
        return target;
    }

    private RuleExpression Primary()
    {
        var token = tokens[at++];
        switch (token.Kind)
        {
            case TokenKind.Number: return new ConstantExpression(token.Number);
            case TokenKind.Text: return new ConstantExpression(token.Text);
            case TokenKind.Pattern: return new ConstantExpression(token.Pattern);
            case TokenKind.Name: return Name(token);
            case TokenKind.Symbol when token.Text == "(":
            {
                var inner = Or();
                Expect(")");
                return inner;
            }
            case TokenKind.Symbol when token.Text == "[":
            {
                var names = new List<string>();
                if (!Accept("]"))
                {
                    do
                    {
                        // The names must be literal because the list becomes a constant string
                        // array at load; ['a', $uid] is refused.
                        if (Peek.Kind != TokenKind.Text) throw Error("a list holds only quoted names");
                        names.Add(tokens[at++].Text);
                    } while (Accept(","));
                    Expect("]");
                }
                return new ConstantExpression(names.ToArray());
            }
        }
        // Steps back onto the refused token, which puts its position in the message and keeps the
        // cursor in range when it was End.
        at--;
        throw Error(token.Kind == TokenKind.End ? "unexpected end" : "unexpected " + token.Text);
    }

    private RuleExpression Name(RuleToken token)
    {
        switch (token.Text)
        {
            case "true": return new ConstantExpression(true);
            case "false": return new ConstantExpression(false);
            case "null": return new ConstantExpression(null);
            case "auth": return new VariableExpression(Variable.Auth);
            case "root": return new VariableExpression(Variable.Root);
            case "data": return new VariableExpression(Variable.Data);
            case "now": return new VariableExpression(Variable.Now);
            case "newData":
                if (!allowNewData) { at--; throw Error("newData is not available in .read"); }
                return new VariableExpression(Variable.NewData);
        }
        // A $ name counts only if an enclosing wildcard bound it: below $uid alone, $uid passes
        // and $id ends the load.
        if (token.Text.StartsWith('$') && bound.Contains(token.Text)) return new BoundExpression(token.Text);
        at--;
        throw Error("unknown name " + token.Text);
    }
}
