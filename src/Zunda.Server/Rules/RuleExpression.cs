/*
 * Evaluates one parsed rule expression against a scope: the trees before and after a write, the
 * location and depth the walk has reached, the bound keys, the time and the credential. Each node
 * calls Eval on its operands and combines the plain objects they return; a value it cannot use
 * raises RuleFault, which travels up to Holds, the entry AccessRules calls. Nodes keep no result
 * from one evaluation to the next. What is read goes to the scope's ReadLog when there is one, so
 * a new way of reading the tree or the clock must be noted there too.
 */
using Zunda.Realtime;
using System.Text.RegularExpressions;

namespace Zunda.Server.Rules;

/// <summary>A parsed rule expression. <see cref="Holds"/> is false for anything but true, and for any fault.</summary>
internal abstract class RuleExpression
{
    /// <summary>
    /// Gives a boolean, number, text, snapshot, AuthObject, pattern or null, so callers must test
    /// the type before use. Numbers computed here are doubles.
    /// </summary>
    public abstract object? Eval(in RuleScope scope);

    public bool Holds(in RuleScope scope)
    {
        // A number, text or null does not count as true. The fault is caught only here, at the
        // top, so one deep inside an expression refuses the whole of it instead of standing for
        // false in its own operand.
        try { return Eval(scope) is true; }
        catch (RuleFault) { return false; }
        catch (RegexMatchTimeoutException) { return false; }
    }
}

internal sealed class ConstantExpression(object? value) : RuleExpression
{
    public object? Value { get; } = value;
    public override object? Eval(in RuleScope scope) => Value;
}

internal enum Variable { Auth, Root, Data, NewData, Now }

internal sealed class VariableExpression(Variable which) : RuleExpression
{
    public Variable Which => which;

    /// <summary>
    /// Data and newData share location and depth and differ only in the tree. Root starts at the
    /// default path of the old tree, even while a write is judged. A read passes the same tree as
    /// old and new, so there newData equals data.
    /// </summary>
    public override object? Eval(in RuleScope scope) => which switch
    {
        Variable.Auth => scope.Auth,
        Variable.Root => new RuleSnapshot(scope.OldRoot, default, scope.OldRoot, scope.Log),
        Variable.Data => new RuleSnapshot(scope.OldRoot, scope.Location, scope.Depth, scope.OldHere, scope.Log),
        Variable.NewData => new RuleSnapshot(scope.NewRoot, scope.Location, scope.Depth, scope.NewHere, scope.Log),
        _ => Clock(scope),
    };

    private static double Clock(in RuleScope scope)
    {
        // Noted before the value is used, because an answer that rests on the time can change
        // while the tree stays the same.
        scope.Log?.ReadClock();
        return scope.Now;
    }
}

internal sealed class BoundExpression(string name) : RuleExpression
{
    /// <summary>
    /// Looks the name up among the keys bound on the way down through RuleNode.Match; a name
    /// without a binding faults, so the rule refuses.
    /// </summary>
    public override object? Eval(in RuleScope scope) =>
        Bindings.Find(scope.Vars, name) ?? throw new RuleFault(name + " is not bound");
}

internal sealed class MemberExpression(RuleExpression target, string name) : RuleExpression
{
    /// <summary>
    /// A claim the token lacks reads as null, and a further member of that null faults. A text has
    /// only length, counted in UTF-16 units and cast to double like other numbers: "abc" gives 3.0.
    /// </summary>
    public override object? Eval(in RuleScope scope) => target.Eval(scope) switch
    {
        AuthObject o => o.Member(name),
        string s when name == "length" => (double)s.Length,
        null => throw new RuleFault($".{name} of null"),
        _ => throw new RuleFault($"no member .{name}"),
    };
}

internal sealed class CallExpression(RuleExpression target, string name, RuleExpression[] args) : RuleExpression
{
    /// <summary>
    /// Least and most arguments for each method, with snapshot and text methods in one table;
    /// whether the receiver fits is found out only in Eval. No entry allows more than one argument,
    /// and Eval looks at args[0] alone, so a method with two needs changes there as well.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max)> Methods = new Dictionary<string, (int, int)>
    {
        ["val"] = (0, 0), ["child"] = (1, 1), ["parent"] = (0, 0), ["exists"] = (0, 0), ["hasChild"] = (1, 1),
        ["hasChildren"] = (0, 1), ["isString"] = (0, 0), ["isNumber"] = (0, 0), ["isBoolean"] = (0, 0),
        ["beginsWith"] = (1, 1), ["endsWith"] = (1, 1), ["matches"] = (1, 1),
    };

    // A constant name or list of names is parsed once here rather than on every evaluation; one that does not
    // parse is left to the evaluation, which then faults as before.
    private readonly DbPath? constantPath = args.Length == 1 && name is "child" or "hasChild" ? RuleSnapshot.Relative(Constant(args[0])) : null;
    private readonly DbPath[]? constantNames = args.Length == 1 && name == "hasChildren" ? RuleSnapshot.Relatives(Constant(args[0])) : null;

    /// <summary>
    /// Only a literal is known before there is a scope; an argument that must be computed gives
    /// null and is evaluated on each call.
    /// </summary>
    private static object? Constant(RuleExpression e) => e is ConstantExpression c ? c.Value : null;

    // data.val(), newData.isString() and the like read the node the walk stands on: no snapshot is made for them.
    private readonly Variable? here = target is VariableExpression { Which: Variable.Data or Variable.NewData } v
        && (name is "val" or "exists" or "isString" or "isNumber" or "isBoolean" || args.Length == 0 && name == "hasChildren")
        ? v.Which : null;

    /// <summary>
    /// Tries the cheapest route first: the node under the walk, then a path parsed in advance, then
    /// the general call on whatever the target evaluates to.
    /// </summary>
    public override object? Eval(in RuleScope scope)
    {
        if (here is { } which)
        {
            var node = which == Variable.Data ? scope.OldHere : scope.NewHere;
            // Skipping the snapshot must not skip the log. The place is the location cut to the
            // current depth: a/b/c at depth 2 notes a/b.
            scope.Log?.Read(RuleScope.Prefix(scope.Location, scope.Depth));
            return name switch
            {
                "val" => RuleSnapshot.ValueOf(node),
                "exists" => RuleValues.Of(!node.IsNull),
                "isString" => RuleValues.Of(node.LeafValue is string),
                "isNumber" => RuleValues.Of(node.LeafValue is long or double),
                "isBoolean" => RuleValues.Of(node.LeafValue is bool),
                _ => RuleValues.Of(node.IsObject),
            };
        }
        var on = target.Eval(scope);
        // A constant argument helps only when the target is a snapshot; text and null go on to the
        // switch and get their usual result or fault.
        if (on is RuleSnapshot known)
        {
            if (constantPath is { } sub) return name == "child" ? known.Child(sub) : RuleValues.Of(known.HasChild(sub));
            if (constantNames is { } names) return RuleValues.Of(known.HasChildren(names));
        }
        // Evaluated before the receiver is examined, so a faulting argument comes first even when
        // the receiver is null.
        var arg = args.Length > 0 ? args[0].Eval(scope) : null;
        switch (on)
        {
            case RuleSnapshot snap:
                return name switch
                {
                    "val" => snap.Val(),
                    "child" => snap.Child(arg),
                    "parent" => snap.Parent(),
                    "exists" => RuleValues.Of(!snap.Node.IsNull),
                    "hasChild" => RuleValues.Of(snap.HasChild(arg)),
                    "hasChildren" => RuleValues.Of(snap.HasChildren(arg)),
                    "isString" => RuleValues.Of(snap.Node.LeafValue is string),
                    "isNumber" => RuleValues.Of(snap.Node.LeafValue is long or double),
                    "isBoolean" => RuleValues.Of(snap.Node.LeafValue is bool),
                    _ => throw new RuleFault($"no method {name}() on a snapshot"),
                };
            // Comparisons are ordinal, so culture plays no part. IsMatch searches anywhere in the
            // text: /ab/ accepts "xaby", and a rule that means the whole text needs ^ and $.
            case string text:
                return name switch
                {
                    "beginsWith" => RuleValues.Of(text.StartsWith(RuleValues.Text(arg), StringComparison.Ordinal)),
                    "endsWith" => RuleValues.Of(text.EndsWith(RuleValues.Text(arg), StringComparison.Ordinal)),
                    "matches" => arg is Regex regex ? RuleValues.Of(regex.IsMatch(text)) : throw new RuleFault("matches() needs a pattern"),
                    _ => throw new RuleFault($"no method {name}() on a text"),
                };
            case null: throw new RuleFault($"{name}() of null");
            default: throw new RuleFault($"no method {name}()");
        }
    }
}

internal sealed class NotExpression(RuleExpression operand) : RuleExpression
{
    /// <summary>
    /// A fault in the operand passes through as an exception, so negation cannot turn it into true.
    /// </summary>
    public override object? Eval(in RuleScope scope) => RuleValues.Of(!RuleValues.Bool(operand.Eval(scope)));
}

internal sealed class NegateExpression(RuleExpression operand) : RuleExpression
{
    public override object? Eval(in RuleScope scope) => -RuleValues.Number(operand.Eval(scope));
}

internal sealed class AndExpression(RuleExpression left, RuleExpression right) : RuleExpression
{
    /// <summary>
    /// The right side runs only when the left is true, so a null test on the left keeps a member
    /// access on the right from faulting.
    /// </summary>
    public override object? Eval(in RuleScope scope) => RuleValues.Of(RuleValues.Bool(left.Eval(scope)) && RuleValues.Bool(right.Eval(scope)));
}

internal sealed class OrExpression(RuleExpression left, RuleExpression right) : RuleExpression
{
    /// <summary>
    /// A true left side hides a fault on the right, but a fault on the left refuses the whole
    /// expression even if the right side would be true.
    /// </summary>
    public override object? Eval(in RuleScope scope) => RuleValues.Of(RuleValues.Bool(left.Eval(scope)) || RuleValues.Bool(right.Eval(scope)));
}

internal sealed class BinaryExpression(string op, RuleExpression left, RuleExpression right) : RuleExpression
{
    public override object? Eval(in RuleScope scope)
    {
        // Both sides are evaluated before the operator is looked at, so a fault in either ends
        // every comparison, equality included.
        var a = left.Eval(scope);
        var b = right.Eval(scope);
        switch (op)
        {
            case "===" or "==": return RuleValues.Of(RuleValues.StrictEquals(a, b));
            case "!==" or "!=": return RuleValues.Of(!RuleValues.StrictEquals(a, b));
            case "+":
                // One text operand is enough to make this a join; only when neither is a text are
                // both taken as numbers.
                if (a is string || b is string) return RuleValues.Join(a) + RuleValues.Join(b);
                return RuleValues.Number(a) + RuleValues.Number(b);
            case "-": return RuleValues.Number(a) - RuleValues.Number(b);
            case "<": return RuleValues.Of(RuleValues.Number(a) < RuleValues.Number(b));
            case "<=": return RuleValues.Of(RuleValues.Number(a) <= RuleValues.Number(b));
            case ">": return RuleValues.Of(RuleValues.Number(a) > RuleValues.Number(b));
            case ">=": return RuleValues.Of(RuleValues.Number(a) >= RuleValues.Number(b));
            default: throw new RuleFault("unknown operator " + op);
        }
    }
}
