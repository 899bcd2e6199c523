namespace Zunda.Realtime;

/// <summary>The database's child order: keys that are 32-bit integers first, numerically; then the rest ordinally.</summary>
public sealed class ChildOrder : IComparer<string>
{
    public static readonly ChildOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var xi = TryParseKeyInt(x, out var xn);
        var yi = TryParseKeyInt(y, out var yn);
        if (xi && yi)
        {
            if (xn != yn) return xn < yn ? -1 : 1;
            // "1" before "01"; equal lengths ("-0", "00") still need a total order.
            if (x.Length != y.Length) return x.Length < y.Length ? -1 : 1;
            return string.CompareOrdinal(x, y);
        }
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>
    /// A key counts as an integer when it is an optional '-', any leading zeros, then 1 to 10 ASCII digits,
    /// and the value fits in 32 bits (the hosted database's rule).
    /// </summary>
    public static bool TryParseKeyInt(string key, out int value)
    {
        value = 0;
        int i = 0, n = key.Length;
        var negative = n > 0 && key[0] == '-';
        if (negative) i = 1;
        if (i >= n) return false;
        for (var j = i; j < n; j++) if (key[j] < '0' || key[j] > '9') return false;
        while (i < n - 1 && key[i] == '0') i++;
        if (n - i > 10) return false;
        long v = 0;
        for (; i < n; i++) v = v * 10 + (key[i] - '0');
        if (negative) v = -v;
        if (v < int.MinValue || v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }
}
