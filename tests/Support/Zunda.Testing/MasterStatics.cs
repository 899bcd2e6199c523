using System.Reflection;
using Zunda.App;

namespace Zunda.Testing;

/// <summary>
/// The main screen's class-wide state, which outlives screens and phones as it does on a phone: tests that need it
/// at its starting values put it back here, in one place, instead of each setting the few fields it happens to know.
/// </summary>
public static class MasterStatics
{
    private static readonly FieldInfo[] Fields = typeof(Master)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .ToArray();

    // Read when this class is first used, before any test has changed them.
    private static readonly object?[] Start = Fields.Select(f => f.GetValue(null)).ToArray();

    /// <summary>The names of the fields this puts back.</summary>
    public static IEnumerable<string> Names => Fields.Select(f => f.Name);

    /// <summary>Puts every class-wide field of the main screen back to its starting value.</summary>
    public static void Reset()
    {
        for (var i = 0; i < Fields.Length; i++) Fields[i].SetValue(null, Start[i]);
    }
}
