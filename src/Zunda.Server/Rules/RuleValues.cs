using System.Globalization;

namespace Zunda.Server.Rules;

/// <summary>The value kinds of the rule language: null, bool, double, string, snapshots, patterns, name lists.</summary>
internal static class RuleValues
{
    private static readonly object True = true, False = false;

    /// <summary>A boolean as an object without boxing it anew each time.</summary>
    public static object Of(bool value) => value ? True : False;

    public static object? FromLeaf(object? leaf) => leaf switch
    {
        long l => (double)l,
        _ => leaf,
    };

    public static bool StrictEquals(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (double x, double y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (bool x, bool y) => x == y,
        (RuleSnapshot or AuthObject, _) or (_, RuleSnapshot or AuthObject) => throw new RuleFault("cannot compare objects"),
        _ => false,
    };

    public static bool Bool(object? value) => value is bool b ? b : throw new RuleFault("expected true or false");

    public static double Number(object? value) => value is double d ? d : throw new RuleFault("expected a number");

    public static string Text(object? value) => value is string s ? s : throw new RuleFault("expected a text");

    /// <summary>A number in its JSON form, as <c>+</c> joins it with a text.</summary>
    public static string Join(object? value) => value switch
    {
        string s => s,
        double d when d == Math.Floor(d) && Math.Abs(d) < 9.2e18 => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        null => "null",
        _ => throw new RuleFault("cannot join an object"),
    };
}
