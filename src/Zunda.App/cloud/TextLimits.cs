namespace Zunda.App.Cloud;

/// <summary>
/// The longest texts the database accepts, the same numbers the rule files (rules/main.rules.json) check. Input
/// forms check them first, so a too-long text is told to the user instead of being refused by the server.
/// </summary>
public static class TextLimits
{
    /// <summary>NewAlerts/&lt;n&gt;/TITULO.</summary>
    public const int AlertTitle = 100;
    /// <summary>NewAlerts/&lt;n&gt;/DESCRIPCION.</summary>
    public const int AlertDescription = 1000;
    /// <summary>Feed/&lt;n&gt;/Text.</summary>
    public const int FeedPost = 2000;
    /// <summary>NewAlerts/&lt;n&gt;/&lt;k&gt;/Text.</summary>
    public const int ForumEntry = 1000;
    /// <summary>Users/&lt;u&gt;/Chat/&lt;b&gt;/&lt;m&gt;/Texto.</summary>
    public const int ChatMessage = 2000;
    /// <summary>Users/&lt;u&gt;/Lugares/&lt;p&gt;/NOMBRE.</summary>
    public const int PlaceName = 100;

    /// <summary>The text to show when <paramref name="text"/> is longer than <paramref name="limit"/>, else null.</summary>
    public static string? Problem(string text, int limit) =>
        text.Length <= limit ? null : $"El texto es demasiado largo: máximo {limit.ToString(System.Globalization.CultureInfo.InvariantCulture)} caracteres.";
}
