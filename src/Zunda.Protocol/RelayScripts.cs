namespace Zunda.Protocol;

/// <summary>The notification relay's two form scripts and their fields.</summary>
public static class RelayScripts
{
    /// <summary>Fields recipient, titulo, descripcion.</summary>
    public const string DelayedMessage = "SendNotificationWithDelay2.php";
    /// <summary>Fields recipient, nombre.</summary>
    public const string PanicButton = "TevrinBotonNotif.php";

    public const string Recipient = "recipient";
    public const string Title = "titulo";
    public const string Description = "descripcion";
    public const string Name = "nombre";

    /// <summary>
    /// Optional on <see cref="DelayedMessage"/>: the number of the alert the notice is about, passed on as the
    /// notice's data entry <see cref="PushTexts.AlertKey"/>. Senders that leave it out are served as before.
    /// </summary>
    public const string Alert = "alerta";
}
