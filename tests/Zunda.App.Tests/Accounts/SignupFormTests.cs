/*
 * Checks the signup form against the embedded backend: which entries it refuses by itself, which
 * names the server refuses, and what a new account leaves behind. OnSignin brings the app to the
 * form and Fill enters the fields and presses the button; the test then runs the stage until the
 * screen changes or justoneregistro goes false. Accounts are confirmed from outside the app,
 * through an accounts client or the backend's store. The backend is shared by the class, so names
 * get a random suffix from Fresh or NewUser.
 */
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Accounts;

public class SignupFormTests(AccountsBackend server) : IClassFixture<AccountsBackend>
{
    /// <summary>
    /// Starts on the login screen and goes through its button, as a user would. Pass an accounts
    /// client to count the form's requests.
    /// </summary>
    private static Shell.AppHarness OnSignin(AccountsBackend server, Preferences? prefs = null, Zunda.App.Platform.AccountsClient? accounts = null)
    {
        var h = server.App(prefs, accounts);
        h.Click("Registrarse");
        Assert.Equal("Signin", h.Screen);
        return h;
    }

    /// <summary>
    /// Sets the fields without typing and returns without waiting for the reply. The returned form
    /// lets the caller read the panels and the flag afterwards.
    /// </summary>
    private static SigninProcess Fill(Shell.AppHarness h, string name, string password, string password2, string email)
    {
        var form = h.Component<SigninProcess>();
        form.username!.Text = name;
        form.password!.Text = password;
        form.password2!.Text = password2;
        form.email!.Text = email;
        h.Click("Registro");
        return form;
    }

    /// <summary>
    /// Adds six hexadecimal digits so that runs and rows do not meet each other's accounts. Unlike
    /// NewUser it only makes the name and creates nothing.
    /// </summary>
    private static string Fresh(string stem) => stem + Guid.NewGuid().ToString("N")[..6];

    [Theory]
    [InlineData("12345678", "12345678", "a@bc")]   // 8 characters, 4-character address
    [InlineData("ñandú#99", "ñandú#99", "xxxx")]   // the address is tested for its length only
    public async Task AValidFormCreatesTheAccountOpensLoginSuccessAndDoesNotLogIn(string password, string password2, string email)
    {
        var prefs = Preferences.InMemory();
        prefs.SetString("Username", "anterior");
        var h = OnSignin(server, prefs);
        var name = Fresh("Hugo");

        Fill(h, name, password, password2, email);
        Assert.True(h.Stage.RunUntil(() => h.Screen == "LoginSuccess", 30));
        Assert.Equal(1, h.Count("Registrado Papu"));
        // The user stays logged out and the remembered name is still the old one: signing up opens
        // a screen, not a session.
        Assert.Equal((0, "anterior"), (prefs.GetInt("User"), prefs.GetString("Username")));

        using var client = server.Client();
        Assert.True((await client.Login(name, password)).Ok);
        // The new account also gets its record in the database, under Users and its own name, with
        // Cuenta at 0.
        var record = server.Backend.Store!.Read("", Realtime.DbPath.Root.Child("Users").Child(name));
        Assert.Equal("{\"Cuenta\":0}", record.ToJson());
        lock (h.Lines) Assert.DoesNotContain(h.Lines, l => l.Contains(password));

        h.Click("IrLogin");
        Assert.Equal("Login", h.Screen);
        // The login form starts with the new name, once.
        h.Stage.RunFor(0.1);
        Assert.Equal(name, h.Component<LoginProcess>().username!.Text);
        // The name passes from signup to login through NewAccountName, which the login form
        // empties when it takes it. A name left there would turn up again on a later visit.
        Assert.Null(Zunda.App.AppServices.Of(h.Stage).NewAccountName);
    }

    // The first field to mend is named, in the form's order: name, mail, password, its repetition.
    [Theory]
    [InlineData("", "", "", "", SigninProcess.MissingName)]
    [InlineData("  ", "12345678", "12345678", "a@bc", SigninProcess.MissingName)]
    [InlineData("Ines", "", "", "", SigninProcess.MissingEmail)]
    [InlineData("Ines", "1234567", "", "a@b", SigninProcess.ShortEmail)]
    [InlineData("Ines", "", "", "a@bc", SigninProcess.MissingPassword)]
    [InlineData("Ines", "1234567", "1234567", "a@bc", SigninProcess.ShortPassword)]
    [InlineData("Ines", "12345678", "", "a@bc", SigninProcess.MissingRepeat)]
    [InlineData("Ines", "12345678", "12345679", "a@bc", SigninProcess.Differ)]
    public void InvalidInputShowsDiferentesAndAsksNothing(string name, string password, string password2, string email, string reason)
    {
        var counting = new CountingHandler();
        var h = OnSignin(server, accounts: server.Client(counting));

        // A suffix would turn an empty or blank name into a valid one, so those two are passed as
        // they stand and only real names go through Fresh.
        var form = Fill(h, name.Length > 0 && name.Trim().Length > 0 ? Fresh(name) : name, password, password2, email);
        h.Stage.RunFor(1);
        Assert.True(form.diferentes!.Active);
        // One reason is given even when several fields are wrong. The row with "1234567", no
        // repetition and "a@b" expects the short address, because the mail is tested before the
        // password; 3 characters fail there where 4 pass, and 7 fail for the password where 8
        // pass.
        Assert.Equal(reason, form.diferentesT!.Text);
        Assert.False(form.existente!.Active);
        Assert.Equal(0, counting.Count);
        Assert.Equal("Signin", h.Screen);
    }

    // "taken" stands for a fresh account's name, "TAKEN" for it in capitals; the reason is the server's own text.
    [Theory]
    [InlineData("Reg", "existente", null)]
    [InlineData("Mail", "existente", null)]
    [InlineData("Contacto", "existente", null)]
    [InlineData("Feed", "existente", null)]
    [InlineData("dispositivos", "existente", null)]
    [InlineData("taken", "existente", null)]
    [InlineData("TAKEN", "existente", null)]
    [InlineData("a/b", "diferentes", "no puede")]
    [InlineData("uno.dos", "diferentes", "no puede")]
    [InlineData("Ana ", "diferentes", "no puede empezar ni terminar con espacios")]
    [InlineData("An\u200Ba", "diferentes", "caracteres invisibles")]
    [InlineData("\u0410na", "diferentes", "mezcla letras de alfabetos distintos")]
    public async Task TakenReservedAndLookAlikeNamesAreRefusedWithAReason(string name, string panel, string? reason)
    {
        if (name is "taken" or "TAKEN")
        {
            var taken = await server.NewUser("Juan", "juan@zunda.test");
            // The capitals cover the suffix too, so the name differs from the existing one in case
            // alone and must still count as taken.
            name = name == "taken" ? taken : taken.ToUpperInvariant();
        }
        var h = OnSignin(server);

        var form = Fill(h, name, "12345678", "12345678", "a@bc");
        Assert.True(h.Stage.RunUntil(() => !form.justoneregistro, 30));
        h.Stage.RunFor(0.5);
        // Each panel is compared with the expected one, so the right panel has to show and the
        // other has to stay hidden.
        Assert.Equal(panel == "existente", form.existente!.Active);
        Assert.Equal(panel == "diferentes", form.diferentes!.Active);
        if (reason is not null) Assert.Contains(reason, form.diferentesT!.Text);
        Assert.Equal("Signin", h.Screen);
    }

    [Fact]
    public async Task ANameTypedWithADecomposedAccentIsKeptComposedAndLogsIn()
    {
        // The accent here is a separate character, U+0301, after a plain "e". The replacements
        // below build the one-character form, under which both the login and the Users record must
        // be found.
        var name = Fresh("Jose\u0301");
        var h = OnSignin(server);
        Fill(h, name, "12345678", "12345678", "a@bc");
        Assert.True(h.Stage.RunUntil(() => h.Screen == "LoginSuccess", 30));
        using var client = server.Client();
        Assert.True((await client.Login(name.Replace("e\u0301", "é"), "12345678")).Ok);
        Assert.False(server.Backend.Store!.Read("", Realtime.DbPath.Root.Child("Users").Child(name.Replace("e\u0301", "é"))).IsNull);
    }

    [Fact]
    public void TwoPhonesSigningUpOneNameAtOnceGetOneAccount()
    {
        var name = Fresh("Lola");
        var first = OnSignin(server);
        var second = OnSignin(server);

        var a = Fill(first, name, "primera123", "primera123", "uno@zunda.test");
        var b = Fill(second, name, "segunda123", "segunda123", "dos@zunda.test");
        // The winner leaves the screen and the loser stays with its flag cleared, so either sign
        // ends the wait. Both buttons were pressed before this, which puts the two requests in
        // flight together.
        Assert.True(first.Stage.RunUntil(() => !a.justoneregistro || first.Screen != "Signin", 30));
        Assert.True(second.Stage.RunUntil(() => !b.justoneregistro || second.Screen != "Signin", 30));
        first.Stage.RunFor(0.2);
        second.Stage.RunFor(0.2);

        var screens = new[] { first.Screen, second.Screen };
        Assert.Single(screens, s => s == "LoginSuccess");
        // Either phone may win, so the loser is found by the screen it is still on.
        var loser = first.Screen == "Signin" ? a : b;
        Assert.True(loser.existente!.Active);
    }

    [Fact]
    public void AtrasGoesBackToTheLoginScreenOfTheShape()
    {
        // A 3:4 display gets the login screen "Loginipad", where the 1080 by 1920 one gets
        // "Login". Going back must return to the same variant.
        var h = server.App(width: 1536, height: 2048);
        Assert.Equal("Loginipad", h.Screen);
        h.Click("Registrarse");
        h.Click("Atras");
        Assert.Equal("Loginipad", h.Screen);
    }
}
