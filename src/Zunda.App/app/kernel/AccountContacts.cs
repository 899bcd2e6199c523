using Zunda.App.Platform;

namespace Zunda.App;

/// <summary>
/// Emergency contacts belong to the account that added them. The contact keys hold the signed-in user's own; when
/// another user signs in on the installation, the previous user's are put aside under their name and the newcomer's
/// own (none at first) come back, so one user's alerts never mail or ring another user's contacts.
/// </summary>
public static class AccountContacts
{
    public const int Slots = 4;

    /// <summary>Called on a successful login of <paramref name="user"/>, before <c>Username</c> is stored.</summary>
    public static void SwitchTo(Preferences prefs, string user)
    {
        var previous = prefs.GetString(PreferenceKeys.Username);
        if (previous == user) return;
        for (var slot = 1; slot <= Slots; slot++)
        {
            foreach (var key in new[] { PreferenceKeys.ContactName(slot), PreferenceKeys.ContactId(slot) })
            {
                if (previous.Length > 0) prefs.SetString(Aside(previous, key), prefs.GetString(key));
                prefs.SetString(key, prefs.GetString(Aside(user, key)));
            }
        }
    }

    // A user name is a tree key (no '/'), so the separator cannot make two users' keys meet.
    private static string Aside(string user, string key) => "Contactos/" + user + "/" + key;
}
