namespace Zunda.App;

/// <summary>The main screen's fixed bands, in canvas units: the windows of every feature keep clear of them.</summary>
public static class MainScreenBands
{
    public const float HeaderHeight = 300;
    public const float StripHeight = 84;
    public const float BottomBarHeight = 330;
}
