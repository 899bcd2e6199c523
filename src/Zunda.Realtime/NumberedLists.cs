using System.Globalization;

namespace Zunda.Realtime;

/// <summary>How lists keyed by decimal numbers are read and where their next item goes.</summary>
public static class NumberedLists
{
    /// <summary>Consecutive list: 1, 2, ... up to the first missing number, at most <paramref name="bound"/> items.</summary>
    public static IReadOnlyList<int> Consecutive(Node list, int bound)
    {
        var keys = new List<int>();
        for (var n = 1; n <= bound && Has(list, n); n++) keys.Add(n);
        return keys;
    }

    /// <summary>Where a consecutive list's next item goes: the first missing number from 1.</summary>
    public static int NextConsecutive(Node list)
    {
        var n = 1;
        while (Has(list, n)) n++;
        return n;
    }

    /// <summary>Counted list: every present number from 1 to <paramref name="last"/>, gaps skipped.</summary>
    public static IReadOnlyList<int> Counted(Node list, int last = 500) => Present(list, 1, last);

    /// <summary>Random slots: every present number from <paramref name="first"/> to <paramref name="last"/>, gaps skipped.</summary>
    public static IReadOnlyList<int> Slots(Node list, int first, int last) => Present(list, first, last);

    /// <summary>The free numbers from <paramref name="first"/> to <paramref name="last"/> (to draw a slot among them).</summary>
    public static IReadOnlyList<int> FreeSlots(Node list, int first, int last)
    {
        var free = new List<int>();
        for (var n = first; n <= last; n++) if (!Has(list, n)) free.Add(n);
        return free;
    }

    public static string Key(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static IReadOnlyList<int> Present(Node list, int first, int last)
    {
        var keys = new List<int>();
        for (var n = first; n <= last; n++) if (Has(list, n)) keys.Add(n);
        return keys;
    }

    private static bool Has(Node list, int n) => !list.Child(Key(n)).IsNull;
}
