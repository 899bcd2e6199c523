using Zunda.App.Platform;
using Zunda.App.Cloud;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// The sign-up form: the phone checks the typed texts, the accounts service creates the account (or says the name
/// is taken or unusable). One request at a time; signing up does not log in.
/// </summary>
public partial class SigninProcess
{
    public const int MinimumPasswordLength = 8;
    public const int MinimumEmailLength = 4;

    public const string Differ = "Las contraseñas no coinciden.";
    public const string ShortPassword = "La contraseña debe tener al menos 8 caracteres.";
    public const string ShortEmail = "El correo debe tener al menos 4 caracteres.";
    public const string MissingName = "Escribe un nombre de usuario.";
    public const string MissingEmail = "Escribe tu correo electrónico.";
    public const string MissingPassword = "Escribe una contraseña.";
    public const string MissingRepeat = "Repite la contraseña para confirmarla.";

    /// <summary>Armed while a sign-up is awaited.</summary>
    public bool justoneregistro;
    private string requestedName = "";

    // Set by the screen layout: the text inside diferentes, and a line for answers that are neither panel.
    public TextLabel? diferentesT, statusT;

    /// <summary>The sign-up button.</summary>
    public void Registro()
    {
        existente?.Hide();
        diferentes?.Hide();
        string name = TypedNames.Of(Text(username)), typed = Text(password), address = Text(email);
        // In the form's order, so the first field to mend is the one named.
        var problem = name.Trim().Length == 0 ? MissingName
            : address.Trim().Length == 0 ? MissingEmail
            : address.Length < MinimumEmailLength ? ShortEmail
            : typed.Length == 0 ? MissingPassword
            : typed.Length < MinimumPasswordLength ? ShortPassword
            : Text(password2).Length == 0 ? MissingRepeat
            : typed != Text(password2) ? Differ
            : null;
        if (problem is not null)
        {
            ShowDiferentes(problem);
            return;
        }
        if (justoneregistro) return;
        justoneregistro = true;
        requestedName = name;
        SetText(statusT, "Creando cuenta…");
        var client = App.Accounts;
        StartTask(async () => Cambio(client is null
            ? new AccountReply(false, 0, "unreachable", "No se pudo conectar con el servidor.")
            : await Task.Run(() => client.SignUp(name, address, typed))));
    }

    /// <summary>The sign-up answer.</summary>
    public void Cambio(AccountReply reply)
    {
        justoneregistro = false;
        SetText(statusT, "");
        if (reply.Ok)
        {
            Log.Info("Registrado Papu");
            App.NewAccountName = requestedName;
            LoadScreen(ScreenNames.LoginSuccess);
        }
        else if (reply.Code is "taken" or "reserved-name")
        {
            existente?.Show();
        }
        else if (reply.Code is "invalid-name" or "short-password" or "short-email")
        {
            ShowDiferentes(reply.Reason ?? "Revisa tus datos.");
        }
        else
        {
            Log.Info($"Sign-up not done: {reply.Code}");
            SetText(statusT, reply.Reason ?? "No se pudo conectar con el servidor.");
        }
    }

    private void ShowDiferentes(string reason)
    {
        SetText(diferentesT, reason);
        diferentes?.Show();
    }

    private static string Text(InputField? field) => field?.Text ?? "";

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
