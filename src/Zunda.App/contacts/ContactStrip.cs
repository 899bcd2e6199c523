using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using Zunda.App.Map;

namespace Zunda.App.Contacts;

/// <summary>The strip of emergency contacts under the header, refreshed every frame from the stored ids.</summary>
public sealed class ContactStrip : MainScreenFeature
{
    public const string InvalidIdMark = "(!) ";

    // Set by the screen layout.
    public ScreenObject? noamigos;
    public TextLabel? a1, a2, a3, a4;

    protected override void Create() => Main.Steps.Add(FrameStep.ContactStrip, Refresh);

    private void Refresh()
    {
        string f1 = Prefs.GetString(PreferenceKeys.ContactId(1)), f2 = Prefs.GetString(PreferenceKeys.ContactId(2));
        string f3 = Prefs.GetString(PreferenceKeys.ContactId(3)), f4 = Prefs.GetString(PreferenceKeys.ContactId(4));
        bool none = f1.Length == 0 && f2.Length == 0 && f3.Length == 0 && f4.Length == 0;
        noamigos?.Active = none;
        ShowContactId(a1, none ? "" : f1);
        ShowContactId(a2, none ? "" : f2);
        ShowContactId(a3, none ? "" : f3);
        ShowContactId(a4, none ? "" : f4);
    }

    /// <summary>A stored id the alarm can't use still shows, marked, so that the user finds and removes it.</summary>
    private static void ShowContactId(TextLabel? label, string id)
    {
        if (label == null) return;
        bool bad = id.Length > 0 && !ContactIds.IsValid(id);
        label.Text = bad ? InvalidIdMark + id : id;
        label.TextColor = bad ? Palette.Alert : Palette.Text;
    }
}
