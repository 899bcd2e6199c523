using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>Controller of the sign-up screen.</summary>
public partial class SigninProcess : AppComponent
{
    /// <summary>Root of the main database.</summary>
    public IRealtimeDatabase? reference;

    // Set by the screen layout.
    public InputField? username, password, password2, email;
    /// <summary>Panel: the user name is taken.</summary>
    public ScreenObject? existente;
    /// <summary>Panel: the input is not valid.</summary>
    public ScreenObject? diferentes;

    protected override void Create()
    {
        reference = App.Database;
        Log.Info("LISTO");
    }

    /// <summary>Back to the login screen of the display's shape.</summary>
    public void atras() => LoadScreen(LayoutRule.LoginScreen(Aspect));
}
