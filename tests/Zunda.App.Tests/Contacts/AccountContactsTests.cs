/*
 * Checks that two accounts sharing one installation keep separate contact slots, by logging in
 * back and forth over one preferences folder and reading the slots after each switch.
 */
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Contacts;

public class AccountContactsTests
{
    /// <summary>
    /// SwitchTo runs while the preferences still hold the previous user name; keep this order.
    /// </summary>
    private static void LogIn(Preferences prefs, string user)
    {
        AccountContacts.SwitchTo(prefs, user);
        prefs.SetString(PreferenceKeys.Username, user);
    }

    /// <summary>
    /// An unset slot reads as two empty strings.
    /// </summary>
    private static (string Name, string Id) Slot(Preferences prefs, int slot) =>
        (prefs.GetString(PreferenceKeys.ContactName(slot)), prefs.GetString(PreferenceKeys.ContactId(slot)));

    [Fact]
    public void Each_account_meets_only_its_own_contacts_on_a_shared_installation()
    {
        var folder = Directory.CreateTempSubdirectory("zunda-contacts-").FullName;
        var prefs = new Preferences(folder);
        LogIn(prefs, "alicia");
        prefs.SetString(PreferenceKeys.ContactName(1), "bruno@example.com");
        prefs.SetString(PreferenceKeys.ContactId(1), "bruno");

        LogIn(prefs, "elena");
        // Slot 1 was filled by alicia, so elena must find it empty.
        Assert.Equal(("", ""), Slot(prefs, 1));
        prefs.SetString(PreferenceKeys.ContactName(3), "mama@example.com");
        prefs.SetString(PreferenceKeys.ContactId(3), "mama");

        // The same user again changes nothing; a restart reads what was put aside from the file.
        LogIn(prefs, "elena");
        Assert.Equal(("mama@example.com", "mama"), Slot(prefs, 3));
        // A second Preferences on the same folder stands for a restart.
        var reopened = new Preferences(folder);
        LogIn(reopened, "alicia");
        Assert.Equal(("bruno@example.com", "bruno"), Slot(reopened, 1));
        Assert.Equal(("", ""), Slot(reopened, 3));
        LogIn(reopened, "elena");
        Assert.Equal(("", ""), Slot(reopened, 1));
        Assert.Equal(("mama@example.com", "mama"), Slot(reopened, 3));
    }
}
