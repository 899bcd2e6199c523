using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>"1ipad": the main screen in the tablet layout (1536 × 2048).</summary>
public static class MainipadScreen
{
    public static void Build(Screen screen) => MainLayout.Build(screen, Screen.TabletCanvas);
}
