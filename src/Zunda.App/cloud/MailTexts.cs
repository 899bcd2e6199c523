namespace Zunda.App.Cloud;

/// <summary>The subjects and bodies of the three mails, character for character.</summary>
public static class MailTexts
{
    public const string NoticeSubject = "Notificaciones Zunda";
    public const string RecoverySubject = "Recuperación de contraseñas Zunda";

    // The alert notice has the grave "aplicaciòn", the contact notice the acute "aplicación": both as they always were.
    public static string AlertNotice(string androidStore, string iosStore) =>
        "Tu contacto ha activado una alerta en la aplicaciòn Zunda, para ver su actividad abre la aplicaciòn o descargala de la PlayStore: "
        + androidStore + "  o bien de AppStore: " + iosStore + " ";

    public static string ContactNotice(string androidStore, string iosStore) =>
        "Te han agregado como contacto en la aplicación Zunda, puedes descargala en la PlayStore: "
        + androidStore + "  o bien de AppStore: " + iosStore + " ";

    public static string Recovery(string password) => "Tu contraseña recuperada de Zunda es:   " + password;
}
