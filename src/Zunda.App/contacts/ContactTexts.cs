/*
 * Spanish wording for the contacts window: Friends writes these to its status line and delete
 * question, and ContactsLayout puts two of them on the widgets it builds.
 */
namespace Zunda.App.Contacts;

/// <summary>What the contacts window says.</summary>
public static class ContactTexts
{
    public const string BadId = "Ese id no se puede usar: no puede tener . $ # [ ] / ni ser un nombre reservado de Zunda.";
    public const string BadAddress = "Escribe una sola dirección de correo válida, sin espacios ni saltos de línea.";
    public const string StoredBadId = "Id no válido: la alarma no lo usará. Bórralo y agrégalo de nuevo.";
    public const string MissingAddress = "Escribe el correo del contacto: ahí le llegan tus alertas.";
    public const string MissingId = "Escribe el id del contacto (su usuario o su equipo Zunda) para poder sonar su alarma.";
    public const string DeleteButton = "Borrar contacto";
    public static string DeleteQuestion(string address) =>
        $"¿Borrar el contacto {address}? Dejará de recibir tus alertas por correo.";
    public const string NoLink = "Este enlace no está disponible ahora.";
    public static string Sending(string address) => $"Contacto guardado. Enviando aviso a {address}...";
    public static string Sent(string address) => $"Aviso enviado a {address}.";
    public static string NotSent(string address) => $"Contacto guardado, pero no se pudo enviar el aviso a {address}.";
    /// <summary>
    /// For a failed send whose result is marked as passing: Friends queues the mail in the outbox
    /// in that case, and the promised retry rests on that. NotSent covers the failures that are not
    /// queued.
    /// </summary>
    public static string NotSentYet(string address) =>
        $"Contacto guardado. No se pudo enviar el aviso a {address}; se intentará de nuevo al volver la conexión.";
    /// <summary>
    /// Pages count from 1. The 4 is written out, so it has to change together with Friends.Slots.
    /// </summary>
    public static string Page(int page) => $"Contacto {page} de 4";
}
