/*
 * Drives the login form on a headless stage against the embedded backend, checking the screen, the
 * panels, the stored preferences and the number of requests. A test that needs an account signs it
 * up through server.NewUser, fills the form with Submit or with simulated keys, and runs the stage
 * until the main screen, named "1", opens or Answered reports a reply. The class fixture shares
 * one backend between the tests, so accounts pile up there and NewUser's random suffix keeps them
 * apart.
 */
using Xunit;
using Zunda.App.Platform;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Accounts;

public class LoginFormTests(AccountsBackend server) : IClassFixture<AccountsBackend>
{
    /// <summary>
    /// Writes the texts straight into the fields, so focus and key handling play no part, and then
    /// presses the button. It does not wait for the reply; the caller has to run the stage.
    /// </summary>
    private static void Submit(Shell.AppHarness h, string name, string password)
    {
        var login = h.Component<LoginProcess>();
        login.username!.Text = name;
        login.password!.Text = password;
        h.Click("Acceder");
    }

    /// <summary>
    /// After a press, canlogin going false is taken as the sign that the reply was handled. It
    /// looks at the flag alone and not at whether anything was asked, so use it after Submit.
    /// </summary>
    private static bool Answered(LoginProcess login) => !login.canlogin;

    [Fact]
    public async Task TheRightNameAndPasswordLogInAndAreRemembered()
    {
        var name = await server.NewUser("Ana", "ana@zunda.test");
        var prefs = Preferences.InMemory();
        var h = server.App(prefs);

        Submit(h, name, AccountsBackend.Password);
        Assert.True(h.Stage.RunUntil(() => h.Screen == "1", 30), "the main screen opens");
        // Both values are needed for the restart below, which is given this same prefs object and
        // no password.
        Assert.Equal(1, prefs.GetInt("User"));
        Assert.Equal(name, prefs.GetString("Username"));
        Assert.Equal(1, h.Count("Iniciando Loggeo"));
        Assert.True(h.Services.Keeper!.SignedIn);
        Assert.DoesNotContain(prefs.GetString("Username"), AccountsBackend.Password);

        // The next start opens the main screen again without asking for the password: the session is renewed.
        var counting = new CountingHandler();
        // The counter is on the accounts client, while no keeper is passed in. The zero count
        // below therefore shows that the session comes back without a request from the accounts
        // client.
        var again = new Shell.AppHarness(1080, 1920, prefs, settings: server.Settings(), accounts: server.Client(counting));
        Assert.True(again.Stage.RunUntil(() => again.Screen == "1", 30));
        Assert.True(again.Services.Keeper!.SignedIn);
        Assert.Equal(0, counting.Count);
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData("case")]
    [InlineData("blank")]
    [InlineData("operator")]
    [InlineData("unknown")]
    [InlineData("empty")]
    public async Task EveryOtherCaseShowsTheErrorPanelAndLeavesThePreferences(string kind)
    {
        var name = await server.NewUser("Beto", "beto@zunda.test");
        // Each kind spoils one thing: "case" sends CLAVEBUENA1 with the right name, "blank" adds
        // one trailing space to the name. The last arm serves "empty", and a new kind without its
        // own arm would quietly run as that case too.
        var (typedName, typedPassword) = kind switch
        {
            "case" => (name, AccountsBackend.Password.ToUpperInvariant()),
            "blank" => (name + " ", AccountsBackend.Password),
            "operator" => ("Mail", AccountsBackend.Password),
            "unknown" => ("Nadie" + name, AccountsBackend.Password),
            _ => ("", ""),
        };
        var prefs = Preferences.InMemory();
        // An older name is put in first so that an unwanted write by the failed login would be
        // seen.
        prefs.SetString("Username", "anterior");
        var h = server.App(prefs);
        var login = h.Component<LoginProcess>();

        Submit(h, typedName, typedPassword);
        Assert.True(h.Stage.RunUntil(() => Answered(login), 30));
        Assert.True(login.error!.Active, "the error panel shows");
        Assert.Equal("Login", h.Screen);
        Assert.Equal(0, prefs.GetInt("User"));
        Assert.Equal("anterior", prefs.GetString("Username"));

        // The next press hides the panel until its answer comes.
        Submit(h, name, AccountsBackend.Password);
        // Checked before the stage is run for the reply, because the successful login then leaves
        // this screen.
        Assert.False(login.error.Active);
        Assert.True(h.Stage.RunUntil(() => h.Screen == "1", 30));
    }

    [Fact]
    public async Task TwoPressesBeforeTheAnswerMakeOneCheck()
    {
        var name = await server.NewUser("Ceci", "ceci@zunda.test");
        var counting = new CountingHandler();
        // A login check travels through the token keeper, so the counter goes on the keeper's
        // handler here and not on the accounts client.
        using var keeper = new Realtime.Auth.TokenKeeper(server.Backend.BaseUrl, handler: counting);
        var h = server.App(keeper: keeper);
        var login = h.Component<LoginProcess>();

        // A wrong password keeps the form open, so its flag and panel can still be read after the
        // reply. The second click and Enter both come before the stage is run for that reply.
        Submit(h, name, "equivocada1");
        h.Click("Acceder");
        h.Stage.Input.Press(Key.Enter);
        Assert.True(h.Stage.RunUntil(() => Answered(login), 30));
        // Half a second more gives a second request the time to show up in the count.
        h.Stage.RunFor(0.5);
        Assert.Equal(1, counting.Count);
        Assert.True(login.error!.Active);
    }

    [Fact]
    public async Task TypingTabAndEnterLogInWithTheTextHidden()
    {
        var name = await server.NewUser("Dani", "dani@zunda.test");
        var h = server.App();
        var login = h.Component<LoginProcess>();

        h.Click("Username");
        h.Stage.Input.Type(name);
        h.Stage.Input.Press(Key.Tab);
        Assert.True(login.password!.IsFocused, "Tab goes to the password");
        h.Stage.Input.Type(AccountsBackend.Password);
        Assert.Equal(AccountsBackend.Password, login.password.Text);
        // The drawn texts are compared with the field's real text: the field holds the password,
        // the drawing must not. Finding the name in the same list proves that field texts are
        // collected at all.
        var texts = h.Stage.Draw().OfType<DrawText>().Select(t => t.Text).ToList();
        Assert.Contains(texts, t => t == name);
        Assert.DoesNotContain(texts, t => t.Contains(AccountsBackend.Password));

        h.Stage.Input.Press(Key.Enter);
        Assert.True(h.Stage.RunUntil(() => h.Screen == "1", 30));
        lock (h.Lines) Assert.DoesNotContain(h.Lines, l => l.Contains(AccountsBackend.Password));
    }

    [Fact]
    public async Task KeysTypedAheadOfTheFormLandInNoHiddenFieldAndTheFormComesWithTheNameSelected()
    {
        var name = await server.NewUser("Eli", "eli@zunda.test");
        var prefs = Preferences.InMemory();
        // Built directly because server.App runs the stage for four seconds, by which time the
        // form is already in. The waits of 1 and 3 seconds below add up to those same four.
        var h = new Shell.AppHarness(1080, 1920, prefs, settings: server.Settings());
        var login = h.Component<LoginProcess>();
        login.username!.Text = name; // as a new account's name comes in
        // Typed while the screen still waits, before the form is in: neither field takes it, the password least of all.
        h.Stage.RunFor(1);
        h.Stage.Input.InOneFrame(name, Key.Tab, AccountsBackend.Password);
        Assert.Equal((name, ""), (login.username.Text, login.password!.Text));
        Assert.Null(h.Stage.FocusedInput);

        h.Stage.RunFor(3);
        Assert.True(login.username.IsFocused && login.username.AllSelected, "the form comes in with the name selected");
        // Typing replaces the selected text, so the name stands in the field once. Without the
        // selection it would be added to the name already there.
        h.Stage.Input.InOneFrame(name, Key.Tab, AccountsBackend.Password, Key.Enter);
        Assert.Equal((name, AccountsBackend.Password), (login.username.Text, login.password.Text));
        Assert.True(h.Stage.RunUntil(() => h.Screen == "1", 30));
    }

    [Fact]
    public void WithoutAnAccountsServiceTheFormSaysSoAndShowsNoPanel()
    {
        // These settings carry no AccountsUrl, which is what leaves the form without a service to
        // ask.
        var h = new Shell.AppHarness(1080, 1920, settings: new Settings { DatabaseUrl = "memory:" });
        h.Stage.RunFor(4);
        var login = h.Component<LoginProcess>();
        Submit(h, "Ana", AccountsBackend.Password);
        // The missing service still counts as an answer and clears the flag. It is told in the
        // status text, while the error panel is kept for refused logins.
        Assert.True(h.Stage.RunUntil(() => Answered(login), 5));
        Assert.False(login.error!.Active);
        Assert.Equal("No se pudo conectar con el servidor.", login.statusT!.Text);
        Assert.Equal("Login", h.Screen);
    }
}
