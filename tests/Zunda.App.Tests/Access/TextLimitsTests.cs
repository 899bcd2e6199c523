/*
 * Keeps the app's text limits equal to the caps in the database rule file, so that a text the app
 * accepts is not refused for its length. One test reads the caps out of the rule expressions; the
 * other checks the message for a text that is too long.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;
using Zunda.App.Cloud;

namespace Zunda.App.Tests.Access;

public class TextLimitsTests
{
    [Theory]
    [InlineData("NewAlerts/$n/TITULO", TextLimits.AlertTitle)]
    [InlineData("NewAlerts/$n/DESCRIPCION", TextLimits.AlertDescription)]
    [InlineData("NewAlerts/$n/$k/Text", TextLimits.ForumEntry)]
    [InlineData("Feed/$n/Text", TextLimits.FeedPost)]
    [InlineData("Users/$u/Chat/$b/$m/Texto", TextLimits.ChatMessage)]
    [InlineData("Users/$u/Lugares/$p/NOMBRE", TextLimits.PlaceName)]
    public void The_app_caps_each_text_where_the_rule_file_does(string rulePath, int limit)
    {
        using var rules = JsonDocument.Parse(File.ReadAllText(RuleFile("main.rules.json")));
        var node = rules.RootElement.GetProperty("rules");
        // Names such as $n are literal property names in the rule file, so the path is followed
        // key by key; a missing key throws.
        foreach (var key in rulePath.Split('/')) node = node.GetProperty(key);
        var validate = node.GetProperty(".validate").GetString()!;
        // Picks the number out of each length comparison: ".length <= 100" gives 100.
        var caps = Regex.Matches(validate, @"\.length\s*<=\s*(\d+)").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Exactly one cap is expected, so a rule with none, or with two, fails as well.
        Assert.Equal([limit], caps);
    }

    [Fact]
    public void A_text_at_the_limit_passes_and_one_more_character_is_told()
    {
        Assert.Null(TextLimits.Problem(new string('a', TextLimits.AlertTitle), TextLimits.AlertTitle));
        Assert.Equal("El texto es demasiado largo: máximo 100 caracteres.", TextLimits.Problem(new string('a', TextLimits.AlertTitle + 1), TextLimits.AlertTitle));
    }

    /// <summary>The repository's rule folder, found from the test's own folder upwards.</summary>
    internal static string RuleFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "rules", name);
            // The solution file must sit beside the rules folder, so a copy of the rules in a
            // build output folder is not taken by mistake.
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Zunda.sln"))) return candidate;
        }
        throw new FileNotFoundException("rules/" + name + " not found above " + AppContext.BaseDirectory);
    }
}
