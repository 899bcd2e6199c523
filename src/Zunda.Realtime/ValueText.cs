using System.Globalization;

namespace Zunda.Realtime;

/// <summary>The one value encoder: every number and date written as text, and parsed back, goes through here (invariant culture).</summary>
public static class ValueText
{
    public const string DateTimeFormat = "dd/MM/yyyy HH:mm:ss";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Single decimal text: at most 7 significant digits (G7, invariant). -100.4521f → "-100.4521".</summary>
    public static string Single(float value) => value.ToString("G7", Inv);

    /// <summary>Double decimal text of a widened single: ((double)f).ToString("G15"). -100.4521f → "-100.452102661133".</summary>
    public static string WidenedDouble(float value) => ((double)value).ToString("G15", Inv);

    /// <summary>Double decimal text: at most 15 significant digits.</summary>
    public static string Double(double value) => value.ToString("G15", Inv);

    /// <summary>Date-time text: local time to the second.</summary>
    public static string DateTime(DateTime localTime) => localTime.ToString(DateTimeFormat, Inv);

    /// <summary>Reads date-time text as written by <see cref="DateTime(System.DateTime)"/>; false for anything else.</summary>
    public static bool TryParseDateTime(string? text, out DateTime localTime) =>
        System.DateTime.TryParseExact(text?.Trim(), DateTimeFormat, Inv, DateTimeStyles.None, out localTime);

    /// <summary>The current local time as date-time text.</summary>
    public static string Now(TimeProvider? clock = null) => DateTime((clock ?? TimeProvider.System).GetLocalNow().DateTime);

    // Readers accept what the writers write ("1E-05" included), never grouping, never non-finite values.
    private const NumberStyles DecimalStyle = NumberStyles.Float;

    public static bool TryParseFloat(string? text, out float value)
    {
        if (text is not null && float.TryParse(text.Trim(), DecimalStyle, Inv, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }

    public static bool TryParseDouble(string? text, out double value)
    {
        if (text is not null && double.TryParse(text.Trim(), DecimalStyle, Inv, out value) && double.IsFinite(value)) return true;
        value = 0d;
        return false;
    }

    public static bool TryParseInt(string? text, out int value)
    {
        if (text is not null && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, Inv, out value)) return true;
        value = 0;
        return false;
    }

    /// <summary>Parses or returns 0 (what the phone's parse-or-zero readers do).</summary>
    public static float FloatOrZero(string? text) => TryParseFloat(text, out var v) ? v : 0f;
    public static int IntOrZero(string? text) => TryParseInt(text, out var v) ? v : 0;
    public static double DoubleOrZero(string? text) => TryParseDouble(text, out var v) ? v : 0d;
}
