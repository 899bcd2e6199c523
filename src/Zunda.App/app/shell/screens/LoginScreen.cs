using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>"Login": the login screen in the phone layout.</summary>
public static class LoginScreen
{
    public static void Build(Screen screen) => LoginLayout.Build(screen, Screen.PhoneCanvas);
}
