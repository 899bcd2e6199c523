using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>"Loginipad": the login screen in the tablet layout (1536 × 2048).</summary>
public static class LoginipadScreen
{
    public static void Build(Screen screen) => LoginLayout.Build(screen, Screen.TabletCanvas);
}
