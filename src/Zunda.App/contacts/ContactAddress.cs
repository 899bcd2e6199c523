using MimeKit;

namespace Zunda.App.Contacts;

/// <summary>A contact's mail address: exactly one plain address, so a typed text can never add recipients or headers.</summary>
public static class ContactAddress
{
    public const int MaxLength = 254;

    /// <summary>The address as it is stored (surrounding blanks dropped), or null when the text is not one mail address.</summary>
    public static string? Normalize(string? text)
    {
        if (text is null) return null;
        var address = text.Trim();
        if (address.Length is 0 or > MaxLength) return null;
        foreach (var c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is ',' or ';' or '<' or '>' or '"' or '(' or ')' or '[' or ']' or '\\')
                return null;
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at > 64) return null;
        var domain = address[(at + 1)..];
        if (domain.Length == 0 || domain.StartsWith('.') || domain.EndsWith('.') || !domain.Contains('.') || domain.Contains(".."))
            return null;
        if (!MailboxAddress.TryParse(ParserOptions.Default, address, out var parsed) || parsed.Address != address) return null;
        return address;
    }

    public static bool IsValid(string? text) => Normalize(text) is not null;
}
