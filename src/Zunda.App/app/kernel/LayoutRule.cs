using Zunda.Toolkit;

namespace Zunda.App;

/// <summary>
/// Phone or tablet layout from the display's shape: height ÷ width in single precision against 1.4f.
/// The three places that use it differ exactly at 1.4f, so each has its own test here.
/// </summary>
public static class LayoutRule
{
    public const float Threshold = 1.4f;

    public static float Aspect(int width, int height) => (float)height / (float)width;

    public static float Aspect(Stage stage) => Aspect(stage.DisplayWidth, stage.DisplayHeight);

    /// <summary>At the login screen's creation: "Login" gives way to "Loginipad" only below 1.4f.</summary>
    public static bool LoginWantsTablet(float aspect) => aspect < Threshold;

    /// <summary>Entering the main screen: "1" above 1.4f, else "1ipad".</summary>
    public static string MainScreen(float aspect) => aspect > Threshold ? ScreenNames.Main : ScreenNames.MainTablet;

    /// <summary>Returning to the login screen: "Login" above 1.4f, else "Loginipad".</summary>
    public static string LoginScreen(float aspect) => aspect > Threshold ? ScreenNames.Login : ScreenNames.LoginTablet;

    /// <summary>Reference canvas for the screens that serve both shapes.</summary>
    public static System.Numerics.Vector2 SharedCanvas(float aspect) => aspect > Threshold ? Screen.PhoneCanvas : Screen.TabletCanvas;
}
