/*
 * Supplies the Spanish wording for raising an alert, from form check to final report. Constants
 * serve texts that never vary; methods insert a title, an address or a count. AlertRaising picks
 * among them by outcome and shows them in its labels, or sends them out as feed posts and pushes.
 * Nothing here keeps state.
 */
namespace Zunda.App.Alerts;

/// <summary>The fixed texts of raising an alert and of its notices.</summary>
public static class AlertTexts
{
    public const string QuickTitle = "Alerta Rápida";
    /// <summary>
    /// QuickAlert passes this both as the record's description and as the feed text, so a change
    /// alters both.
    /// </summary>
    public const string QuickDescription = "Se ha activado una Alerta Rápida en esta ubicación, mantenga su precaución";

    /// <summary>Titles that show a badge on the marker, compared exactly (the seismic one with a grave accent).</summary>
    public const string SeismicTitle = "Alerta Sìsmica";
    public const string VehicleTitle = "Alerta Vehicular";

    public const string PushTitle = "Alertas Zunda";
    /// <summary>
    /// Names no alert, because the alert number travels beside it in the relay request.
    /// </summary>
    public const string PushBody = "Se ha publicado una alerta cerca a ti.";

    public static string NormalFeedText(string title) => "Se ha publicado una alerta. '" + title + "'.";
    public static string AmberFeedText(string title) => "Se ha activado una Alerta Amber en esta ubicación. '" + title + "'.";

    public const string ByeLine = "Bye ";
    public const string PreradiusLine = "Preradius es: ";
    public const string RadiusLine = "Radius es: ";

    /// <summary>
    /// Serves as status line, as title of the waiting marker and as facts of the waiting list row.
    /// </summary>
    public const string Pending = "Pendiente de envío";
    public const string NotStored = "No se pudo publicar la alerta. Inténtalo de nuevo.";
    /// <summary>
    /// Shown only for OutboxResult.Full; other results that are not Stored get NotStored.
    /// </summary>
    public const string Full = "Hay demasiadas alertas activas ahora: inténtalo de nuevo en unos minutos, cuando se libere lugar.";
    public const string Sent = "Alerta enviada";
    public const string Withdrawn = "Alerta retirada";
    public const string WithdrawQuestion = "¿Borrar esta alerta? Desaparecerá del mapa de todos los vecinos.";
    public const string WithdrawButton = "Borrar";
    public const string WithdrawFailed = "No se pudo retirar la alerta. Revisa tu conexión e inténtalo de nuevo.";
    public const string AlertGone = "Esta alerta ya no existe.";
    public const string NotOwnAlert = "Solo quien publicó la alerta puede borrarla.";

    public static string MailFailed(string address) => "No se pudo avisar a " + address;
    /// <summary>
    /// Chosen over MailFailed when the result is Passing, the same condition that makes Report
    /// queue the mail again.
    /// </summary>
    public static string MailRetrying(string address) => "No se pudo avisar a " + address + "; se intentará de nuevo al volver la conexión";
    public static string MailSentLater(string address) => "Aviso enviado más tarde a " + address;
    public static string MailGivenUp(string address) => "No se pudo avisar a " + address + " a tiempo; se dejó de intentar";
    public static string PushFailed(int neighbours) => "No se pudo avisar a " + Count(neighbours, "vecino", "vecinos");
    /// <summary>
    /// SentTo(1, 0) gives "Alerta enviada a 1 vecino y 0 contactos".
    /// </summary>
    public static string SentTo(int neighbours, int contacts) =>
        "Alerta enviada a " + Count(neighbours, "vecino", "vecinos") + " y " + Count(contacts, "contacto", "contactos");

    // "1 vecino", "0 vecinos", "3 vecinos".
    private static string Count(int n, string one, string many) =>
        n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>
    /// Checked before the description and after trimming, so a title of spaces counts as missing.
    /// </summary>
    public const string MissingTitle = "Escribe un título para la alerta.";
    public const string MissingDescription = "Escribe una descripción: qué pasa y dónde.";
}
