using ICU4N.Text;

namespace Zunda.Realtime;

/// <summary>
/// Unicode normal forms. The processes run with invariant globalization, where <see cref="string.Normalize()"/> leaves
/// text as it is, so the forms come from ICU's own tables. Text that is no Unicode (a lone surrogate) comes back as given.
/// </summary>
public static class UnicodeForms
{
    /// <summary>Canonical composition: "e" and a combining acute become "é".</summary>
    public static string Nfc(string text) => Apply(Normalizer2.NFCInstance, text);

    /// <summary>Compatibility composition as well: full-width and mathematical letters become the common ones.</summary>
    public static string Nfkc(string text) => Apply(Normalizer2.NFKCInstance, text);

    private static string Apply(Normalizer2 form, string text)
    {
        if (text.All(char.IsAscii)) return text;
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return text;
        }
        return form.Normalize(text);
    }
}
