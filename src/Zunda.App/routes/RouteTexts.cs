/*
 * Holds the Spanish wording that the window layout, route rows and recording controller show, plus
 * the log lines of recording; it keeps no state, and callers choose which text applies.
 */
namespace Zunda.App.Routes;

/// <summary>The texts and log lines of route recording and the my-routes window.</summary>
public static class RouteTexts
{
    public const string Start = "Activar Rastreo";
    public const string Stop = "Desactivar Rastreo";
    /// <summary>
    /// Replaces the end time while a route has no end node, and is passed on as such when that
    /// route is sent.
    /// </summary>
    public const string StillActive = "Aún Activa";
    public const string Recording = "GRABANDO RUTA";
    /// <summary>
    /// Shown while the route holds no point, unless overdue outbox points take precedence.
    /// </summary>
    public const string WaitingFix = "ESPERANDO GPS";
    /// <summary>The badge while points of the route wait for the connection.</summary>
    public static string PendingPoints(int n) => n == 1 ? "1 PUNTO PENDIENTE" : $"{n} PUNTOS PENDIENTES";
    public const string NoRoutes = "Aún no tienes rutas. Activa el rastreo para grabar una.";
    /// <summary>
    /// Also answers an empty name or the sender's own, refused before any read.
    /// </summary>
    public const string WrongUser = "Ese usuario no existe";
    public const string Sent = "Ruta enviada";
    public const string SendFailed = "No se pudo enviar la ruta";
    public const string NoPoints = "La ruta aún no tiene puntos";
    public const string StartOffline = "Sin conexión: el rastreo se puede activar cuando vuelva la conexión.";
    public const string StartFailed = "No se pudo activar el rastreo. Revisa tu conexión e inténtalo de nuevo.";
    /// <summary>
    /// Shown only if the list is still missing after one second offline.
    /// </summary>
    public const string ListOffline = "Sin conexión: tus rutas se muestran cuando vuelva la conexión.";
    public const string StoppedOffline = "Rastreo desactivado. Sin conexión: se guardará cuando vuelva.";
    public const string SendPlaceholder = "Enviar a usuario";
    public const string Show = "Ver";
    public const string Send = "Enviar";
    public const string Title = "Mis rutas";

    /// <summary>
    /// The route number is appended directly, hence the trailing space.
    /// </summary>
    public const string CurrentLine = "Ruta Actual: ";
    public const string TotalLine = "Rutas Totales: ";
    public const string UploadedLine = "Coordenadas Subidas ";
    public const string NoFixLine = "Sin posición del GPS: punto no escrito";
}
