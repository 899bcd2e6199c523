using Zunda.App.Contacts;
using Zunda.App.Screens;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

public partial class Master
{
    public const string InvalidIdMark = "(!) ";

    /// <summary>A stored id the alarm can't use still shows, marked, so that the user finds and removes it.</summary>
    private static void ShowContactId(TextLabel? label, string id)
    {
        if (label == null) return;
        bool bad = id.Length > 0 && !ContactIds.IsValid(id);
        label.Text = bad ? InvalidIdMark + id : id;
        label.TextColor = bad ? Palette.Alert : Palette.Text;
    }
}
