using System.Globalization;
using System.Text;
using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.Server.Accounts;

/// <summary>
/// What a new user name may look like. A name is a path key and what other users read in the feed, the chat and
/// the alerts, so it must not pass for another: no blanks at its ends or doubled, nothing invisible, no letters of
/// two alphabets that share shapes, no compatibility forms (full-width, mathematical letters). Names are kept in
/// NFC; <see cref="Key"/> folds case, compatibility forms and look-alike letters, and one key belongs to one account.
/// </summary>
public static class UserNames
{
    /// <summary>The trees' own top-level nodes: a user of one of these names would stand beside them in paths.</summary>
    public static IReadOnlyList<string> TreeNodes { get; } =
        [UserNodes.Root, AlertNodes.Root, FeedNodes.Root, ActiveUserNodes.Root, DeviceNodes.Root, MemberNodes.Root, UnitNodes.Root];

    private enum Script { None, Latin, Greek, Cyrillic, Armenian, Cherokee }

    /// <summary>The name in NFC, or as given when it is no text (a lone surrogate), which the key rules refuse.</summary>
    public static string Normalize(string name) => UnicodeForms.Nfc(name);

    /// <summary>Null when an NFC name looks like itself only, else why not, for the sign-up form.</summary>
    public static string? LookAlikeProblem(string name)
    {
        if (name.Trim().Length != name.Length) return "El nombre de usuario no puede empezar ni terminar con espacios.";
        if (name.Contains("  ", StringComparison.Ordinal) || name.Any(c => char.IsWhiteSpace(c) && c != ' '))
            return "El nombre de usuario solo puede separar palabras con un espacio.";
        foreach (var rune in name.EnumerateRunes())
            if (Invisible(rune))
                return "El nombre de usuario lleva caracteres invisibles o que no son texto.";
        if (Compatible(name) != name)
            return "El nombre de usuario lleva letras de formas especiales (de ancho completo, matemáticas…); escríbelas como letras comunes.";
        var scripts = name.EnumerateRunes().Select(ScriptOf).Where(s => s != Script.None).Distinct().Count();
        if (scripts > 1) return "El nombre de usuario mezcla letras de alfabetos distintos (por ejemplo, latinas y cirílicas).";
        return null;
    }

    /// <summary>What makes two names the same for uniqueness: case, compatibility forms and look-alike letters folded.</summary>
    public static string Key(string name)
    {
        var folded = Compatible(name).ToLowerInvariant();
        var key = new StringBuilder(folded.Length);
        foreach (var c in folded) key.Append(LatinShape(c));
        return key.ToString();
    }

    private static string Compatible(string name) => UnicodeForms.Nfkc(name);

    private static bool Invisible(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Surrogate)
            return true;
        // Marks and letters that draw nothing (variation selectors, the grapheme joiner, Hangul fillers, the blank braille
        // cell), and the replacement character and its block, which stand for text that was lost.
        var v = rune.Value;
        return v is >= 0xFFF0 and <= 0xFFFF or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF or 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800
            or 0x180B or 0x180C or 0x180D or 0x180E or 0x17B4 or 0x17B5;
    }

    private static Script ScriptOf(Rune rune)
    {
        if (!Rune.IsLetter(rune)) return Script.None;
        var v = rune.Value;
        return v switch
        {
            <= 0x024F or >= 0x0250 and <= 0x02AF or >= 0x1D00 and <= 0x1DBF or >= 0x1E00 and <= 0x1EFF
                or >= 0x2C60 and <= 0x2C7F or >= 0xA720 and <= 0xA7FF or >= 0xAB30 and <= 0xAB6F => Script.Latin,
            >= 0x0370 and <= 0x03FF or >= 0x1F00 and <= 0x1FFF => Script.Greek,
            >= 0x0400 and <= 0x052F or >= 0x1C80 and <= 0x1C8F or >= 0x2DE0 and <= 0x2DFF or >= 0xA640 and <= 0xA69F => Script.Cyrillic,
            >= 0x0530 and <= 0x058F => Script.Armenian,
            >= 0x13A0 and <= 0x13FF or >= 0xAB70 and <= 0xABBF => Script.Cherokee,
            _ => Script.None,
        };
    }

    // Greek and Cyrillic letters that are drawn like a Latin one (in either case): a whole name in them passes for a Latin name.
    private static char LatinShape(char c) => c switch
    {
        'α' => 'a', 'β' => 'b', 'ε' => 'e', 'ζ' => 'z', 'η' => 'h', 'ι' => 'i', 'κ' => 'k', 'μ' => 'm', 'ν' => 'n',
        'ο' => 'o', 'ρ' => 'p', 'τ' => 't', 'υ' => 'y', 'χ' => 'x',
        'а' => 'a', 'в' => 'b', 'е' => 'e', 'і' => 'i', 'ј' => 'j', 'к' => 'k', 'м' => 'm', 'н' => 'h', 'о' => 'o',
        'р' => 'p', 'с' => 'c', 'т' => 't', 'у' => 'y', 'х' => 'x', 'ѕ' => 's', 'ԁ' => 'd', 'һ' => 'h', 'ӏ' => 'l',
        'ԛ' => 'q', 'ԝ' => 'w', 'ү' => 'y',
        _ => c,
    };
}
