/*
 * Checks that a user name stored in the preferences is vetted before it serves as a key under
 * Users. A refused name ends on the login screen with a notice and a log line, and the database
 * tree stays as seeded; a valid one opens the main screen and becomes Master.usuario. The name is
 * always stored before the app is driven on its headless stage, because the harness plays a
 * returning user.
 */
using Xunit;
using Zunda.Realtime;

namespace Zunda.App.Tests.MainScreen;

public class SafeUserNameTests
{
    /// <summary>
    /// Length is judged in UTF-8 bytes, not characters: 385 'ñ' make 770 bytes and are refused just
    /// as 769 'x' are. The last three names hold only legal characters, so they are refused as
    /// whole words.
    /// </summary>
    public static TheoryData<string> RefusedNames => new()
    {
        "", "ana.maria", "a/b", "../Feed", "pesos$", "#1", "[x]", "x]", "tab\there", "nul\u0000", "del\u007f",
        new string('x', 769), new string('ñ', 385), "Reg", "Mail", "Contacto",
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_stored_name_that_is_no_valid_key_never_reaches_the_database(string name)
    {
        var h = new MainHarness();
        h.Remember(name);
        // The seeded entry lets the tree comparison below show a deletion or an overwrite as well
        // as an added key.
        h.Seed("Users/Reg", "ZOK");
        ZundaApp.Start(h.Stage, h.Services);
        h.Stage.RunFor(3.2);
        Assert.Equal("Login", h.Stage.CurrentScreenName);
        // An accepted name leaves 1 here, as Valid_names_open_the_main_screen expects.
        Assert.Equal(0, h.Prefs.GetInt(PreferenceKeys.User));
        Assert.Contains(h.Lines, l => l.StartsWith("Stored user name refused", StringComparison.Ordinal));
        // The tree holds only what the test seeded.
        Assert.Equal("{\"Users\":{\"Reg\":\"ZOK\"}}", h.Tree.Root.ToJson());
        var band = h.Find("AvisoBanda");
        Assert.True(band.ActiveInHierarchy);
        Assert.Equal(Master.InvalidUserNotice, h.Find("Aviso").Get<LoginNotice>()!.text!.Text);

        // The login screen's wait does not reopen the main screen; the notice goes when pressed.
        h.Stage.RunFor(4);
        Assert.Equal("Login", h.Stage.CurrentScreenName);
        h.Stage.Input.Click(band);
        Assert.False(band.ActiveInHierarchy);
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(1536, 2048, "Loginipad")]
    [InlineData(1000, 1400, "Loginipad")]
    public void The_refusal_returns_to_the_login_screen_of_the_display_shape(int width, int height, string login)
    {
        var h = new MainHarness(width, height);
        h.Remember("a.b");
        ZundaApp.Start(h.Stage, h.Services);
        h.Stage.RunFor(3.2);
        Assert.Equal(login, h.Stage.CurrentScreenName);
        Assert.True(h.Find("AvisoBanda").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("ana")]
    [InlineData("José Peña")]
    [InlineData("Regina")]
    public void Valid_names_open_the_main_screen(string name)
    {
        var h = new MainHarness();
        h.Remember(name);
        var master = h.OpenMain();
        Assert.Equal(name, master.usuario);
        Assert.Equal("0", h.Text($"Users/{name}/Cuenta"));
        Assert.Equal(1, h.Prefs.GetInt(PreferenceKeys.User));
    }

    [Fact]
    public void The_longest_valid_name_is_accepted()
    {
        // Each 'ñ' takes two bytes in UTF-8, so half of MaxKeyBytes in characters reaches the
        // limit without passing it.
        var name = new string('ñ', KeyRules.MaxKeyBytes / 2);
        Assert.Null(Master.RefusedUserName(name));
        var h = new MainHarness();
        h.Remember(name);
        Assert.Equal(name, h.OpenMain().usuario);
    }
}
