namespace Zunda.App;

/// <summary>A user name as typed, in the form accounts keep it (NFC), so the same letters always name the same user.</summary>
public static class TypedNames
{
    public static string Of(string typed) => Realtime.UnicodeForms.Nfc(typed);
}
