namespace Zunda.App;

/// <summary>The six screens, by the names they are loaded under.</summary>
public static class ScreenNames
{
    public const string Login = "Login";
    public const string LoginTablet = "Loginipad";
    public const string Signin = "Signin";
    public const string LoginSuccess = "LoginSuccess";
    public const string Main = "1";
    public const string MainTablet = "1ipad";
}
