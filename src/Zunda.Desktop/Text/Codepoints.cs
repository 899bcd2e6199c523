namespace Zunda.Desktop.Text;

/// <summary>The characters the font is baked with: Latin-1, Latin Extended-A, general punctuation.</summary>
public static class Codepoints
{
    public static int[] Baked { get; } = Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) set.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);
        for (int c = 0x2190; c <= 0x2199; c++) set.Add(c); // arrows, the diagonal ones too
        set.Add(0x2022); // bullet
        set.Add(0x20AC); // euro sign
        set.Add(0x25B2); // up and down triangles of the drop-down lists
        set.Add(0x25BC);
        return set.ToArray();
    }
}
