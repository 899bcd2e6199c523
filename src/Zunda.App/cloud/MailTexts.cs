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

    /// <summary>The paragraph under the alert notice: who, what, when and where, with a map of the place.</summary>
    public static string AlertDetails(string who, string title, string description, string time, float lat, float lon, string mapAddress)
    {
        var i = System.Globalization.CultureInfo.InvariantCulture;
        var place = lat.ToString("0.######", i) + ", " + lon.ToString("0.######", i);
        var text = "\n\n" + who + " activó la alerta \"" + title + "\": " + description + "\nHora: " + time + "\nUbicación: " + place;
        return mapAddress.Length > 0 ? text + "\nMapa: " + mapAddress : text;
    }

    /// <summary>The paragraph under the contact notice: who added the contact and what it means.</summary>
    public static string AddedBy(string user) =>
        "\n\n" + user + " te agregó como contacto de emergencia: cuando active una alerta te llegará un correo con su ubicación.";

    public static string Recovery(string password) => "Tu contraseña recuperada de Zunda es:   " + password;
}
