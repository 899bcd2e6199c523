using Zunda.App.Platform;
using Zunda.App.Cloud;
using Zunda.Realtime.Auth;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// The login and recovery forms. Both are checked by the server, never on the phone: the phone sends what was
/// typed and acts on the answer. A login keeps the user's tokens (<see cref="AppServices.Keeper"/>), so the
/// database requests that follow are signed in. Each press arms its gate; the first answer disarms it, and a press while
/// an answer is still awaited sends nothing more.
/// </summary>
public partial class LoginProcess
{
    public const string CodeWrongLogin = "wrong-login";
    public const string CodeNoMatch = "no-match";
    public const string CodeMailFailed = "mail-failed";

    /// <summary>Recipient of the last recovery mail that went out.</summary>
    public static string fmail = "";

    public bool canlogin, canemail;

    // Set by the screen layout: a line under each form for answers that are neither panel (busy, no network).
    public TextLabel? statusT, fstatusT;

    private static readonly AccountReply Unreachable = new(false, 0, "unreachable", "No se pudo conectar con el servidor.");
    private static readonly AccountReply TooMany = new(false, 429, "try-later", "Demasiados intentos. Espera un momento.");

    /// <summary>Logs in with the typed name and password.</summary>
    public void Acceder()
    {
        error?.Hide();
        if (canlogin) return;
        canlogin = true;
        SetText(statusT, "Verificando…");
        string name = TypedNames.Of(Text(username)), typed = Text(password);
        var keeper = App.Keeper;
        StartTask(async () => Cambio(name, keeper is null ? Unreachable : ReplyOf(await Task.Run(() => keeper.SignInAsync(name, typed)))));
    }

    private static AccountReply ReplyOf(SignInAnswer answer) => answer switch
    {
        { Ok: true } => new AccountReply(true, answer.Status),
        { Status: 401 or 400 } => new AccountReply(false, answer.Status, CodeWrongLogin),
        { Status: 429 } => TooMany,
        // No answer, no sign-in service (404) or a broken server: neither a "no" nor a "yes".
        _ => Unreachable,
    };

    /// <summary>The login answer for <paramref name="name"/>, the name that was sent.</summary>
    public void Cambio(string name, AccountReply reply)
    {
        if (!canlogin) return;
        canlogin = false;
        SetText(statusT, "");
        if (reply.Ok)
        {
            Log.Info("Iniciando Loggeo");
            Prefs.SetInt(PreferenceKeys.User, 1);
            AccountContacts.SwitchTo(Prefs, name);
            Prefs.SetString(PreferenceKeys.Username, name);
            LoadScreen(LayoutRule.MainScreen(Aspect));
        }
        else if (IsRefusal(reply))
        {
            error?.Show();
        }
        else
        {
            Log.Info($"Login not checked: {reply.Code}");
            SetText(statusT, reply.Reason ?? Unreachable.Reason!);
        }
    }

    /// <summary>Asks for a temporary password for the user in <c>userforgot</c>, proved by the address in <c>mailforgot</c>.</summary>
    public void Forgot()
    {
        if (canemail) return;
        canemail = true;
        SetText(fstatusT, "Enviando…");
        string name = Text(userforgot), address = Text(mailforgot);
        var client = App.Accounts;
        StartTask(async () => Olvido(address, client is null ? Unreachable : await Task.Run(() => client.Recover(name, address))));
    }

    /// <summary>The recovery answer for the address that was sent.</summary>
    public void Olvido(string address, AccountReply reply)
    {
        if (!canemail) return;
        canemail = false;
        SetText(fstatusT, "");
        if (reply.Ok)
        {
            fmail = address;
            ferror?.Hide();
            fsuccess?.Show();
        }
        else if (reply.Code == CodeNoMatch)
        {
            fsuccess?.Hide();
            ferror?.Show();
        }
        else
        {
            // A mail that did not go out is neither a success nor a wrong address: only the line says so.
            Log.Info($"Recovery not done: {reply.Code}");
            SetText(fstatusT, reply.Reason ?? Unreachable.Reason!);
        }
    }

    /// <summary>A real "no" from the service, as opposed to no answer or "wait".</summary>
    private static bool IsRefusal(AccountReply reply) =>
        reply.Code == CodeWrongLogin || (reply.Status is >= 400 and < 500 && reply.Status != 429);

    private static string Text(InputField? field) => field?.Text ?? "";

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
