namespace Zunda.Realtime;

/// <summary>The one value encoder: every number and date written as text, and parsed back, goes through here (invariant culture).</summary>
public static class ValueText
{
    public const string DateTimeFormat = "dd/MM/yyyy HH:mm:ss";
    /// <summary>Single decimal text: at most 7 significant digits (G7, invariant). -100.4521f → "-100.4521".</summary>
    public static string Single(float value) => throw new NotImplementedException();
    /// <summary>Double decimal text of a widened single: ((double)f).ToString("G15"). -100.4521f → "-100.452102661133".</summary>
    public static string WidenedDouble(float value) => throw new NotImplementedException();
    /// <summary>Double decimal text: at most 15 significant digits.</summary>
    public static string Double(double value) => throw new NotImplementedException();
    /// <summary>Date-time text: local time to the second.</summary>
    public static string DateTime(DateTime localTime) => throw new NotImplementedException();
    public static bool TryParseFloat(string? text, out float value) => throw new NotImplementedException();
    public static bool TryParseDouble(string? text, out double value) => throw new NotImplementedException();
    public static bool TryParseInt(string? text, out int value) => throw new NotImplementedException();
    /// <summary>Parses or returns 0 (what the phone's parse-or-zero readers do).</summary>
    public static float FloatOrZero(string? text) => TryParseFloat(text, out var v) ? v : 0f;
    public static int IntOrZero(string? text) => TryParseInt(text, out var v) ? v : 0;
}
