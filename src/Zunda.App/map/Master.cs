using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// Controller of the main screen ("1", "1ipad"), on the map panel tagged "MasterMap". Its other parts live in
/// their own files of this partial class.
/// </summary>
public partial class Master : AppComponent
{
    public const string MapTag = "MasterMap";

    // Set by the screen layout.
    /// <summary>User name label.</summary>
    public TextLabel? userT;
    /// <summary>Position label.</summary>
    public TextLabel? coordsT;

    /// <summary>Forgets the logged-in user (the name stays stored) and returns to the login screen.</summary>
    public void LogOut()
    {
        Prefs.SetInt(PreferenceKeys.User, 0);
        LoadScreen(LayoutRule.LoginScreen(Aspect));
    }
}
