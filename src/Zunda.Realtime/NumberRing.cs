namespace Zunda.Realtime;

/// <summary>
/// A list whose numbers 1 to <see cref="Last"/> are taken in turn: each new item goes after the newest, wrapping
/// from <see cref="Last"/> back to 1, so the numbers the oldest items gave up come back. The items form one run
/// around the ring; the widest stretch of free numbers lies between the newest and the oldest.
/// </summary>
public readonly record struct NumberRing(int Last)
{
    /// <summary>The list's numbers within the ring, oldest first.</summary>
    public IReadOnlyList<int> InOrder(Node list) => InOrder(Numbers(list));

    /// <summary>The given numbers within the ring, oldest first.</summary>
    public IReadOnlyList<int> InOrder(IEnumerable<int> numbers)
    {
        var last = Last;
        var sorted = numbers.Where(n => n >= 1 && n <= last).Distinct().Order().ToList();
        if (sorted.Count < 2) return sorted;
        // The stretch that wraps from Last to 1 wins a tie, so a list that never wrapped reads in number order.
        var start = 0;
        var widest = Last - sorted[^1] + sorted[0] - 1;
        for (var i = 1; i < sorted.Count; i++)
        {
            var gap = sorted[i] - sorted[i - 1] - 1;
            if (gap > widest) (widest, start) = (gap, i);
        }
        return start == 0 ? sorted : [.. sorted.Skip(start), .. sorted.Take(start)];
    }

    /// <summary>The newest item's number, 0 for an empty list.</summary>
    public int Newest(Node list) => InOrder(list) is { Count: > 0 } order ? order[^1] : 0;

    /// <summary>The number after <paramref name="n"/>, wrapping from <see cref="Last"/> to 1.</summary>
    public int After(int n) => n >= Last || n < 1 ? 1 : n + 1;

    /// <summary>
    /// Where a reader splits the ring so that two key ranges give the items in turn: the numbers above the cut
    /// (older) come before the numbers from 1 to the cut (newer). It is the free number before the oldest; it stays
    /// a good cut until the numbering comes round to it. 0 when the list reads in number order from 1.
    /// </summary>
    public int Cut(Node list) => InOrder(list) is { Count: > 0 } order && order[0] > 1 ? order[0] - 1 : 0;

    /// <summary>True while <paramref name="cut"/> still splits the list: its own number (or, for 0, the last one) is free.</summary>
    public bool Splits(Node list, int cut) => list.Child(NumberedLists.Key(cut == 0 ? Last : cut)).IsNull;

    /// <summary>The canonical decimal keys of the list that fall within the ring.</summary>
    public IEnumerable<int> Numbers(Node list)
    {
        foreach (var key in list.Children.Keys)
            if (ChildOrder.TryParseKeyInt(key, out var n) && n >= 1 && n <= Last && key == NumberedLists.Key(n))
                yield return n;
    }
}
