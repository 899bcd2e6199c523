using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>"1": the main screen in the phone layout.</summary>
public static class MainScreen
{
    public static void Build(Screen screen) => MainLayout.Build(screen, Screen.PhoneCanvas);
}
