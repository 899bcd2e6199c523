/*
 * Holds the Spanish wording of the chat window and of the push notice that follows a stored
 * message, as constants and stateless functions. ChatSystem picks a constant by the outcome of a
 * search, list load or send, and shows it in its notice label or under the search field. For the
 * push it uses NoticeTitle as the title and joins NoticeBody and Preview into the body.
 */
namespace Zunda.App.Chat;

/// <summary>What the chat window tells the user.</summary>
public static class ChatTexts
{
    public const string MissingName = "Escribe el nombre del usuario con quien quieres hablar.";
    public const string NotFound = "No se encontró ningún usuario con ese nombre.";
    public const string Full = "Esta conversación está llena por ahora: se libera espacio en unos minutos.";
    /// <summary>The time line of an own message still waiting for the connection.</summary>
    public static string PendingAt(string time) => time + " · " + Alerts.AlertTexts.Pending;
    public const string SendFailed = "No se pudo enviar el mensaje. Inténtalo de nuevo.";
    public const string SearchFailed = "No se pudo buscar el usuario. Inténtalo de nuevo.";
    public const string SearchOffline = "Sin conexión: buscar a alguien necesita la conexión.";
    public const string ListFailed = "No se pudieron cargar tus chats. Inténtalo de nuevo.";
    public const string ListLoading = "Cargando tus chats…";
    public const string ListOffline = "Sin conexión: tus chats se cargan cuando vuelva la conexión.";
    /// <summary>
    /// Shown too when the user's own name fails KeyRules, not just the partner's.
    /// </summary>
    public const string InvalidPartner = "Ese nombre de usuario no es válido.";
    public const string NoChats = "Aún no tienes conversaciones. Busca a alguien por su nombre para empezar una.";
    public const string EmptyMessage = "Escribe un mensaje antes de enviarlo.";
    public const string Title = "Chats";
    public const string PastMessages = "Mensajes anteriores";
    public const string NoPastMessages = "No hay mensajes anteriores en esta conversación.";
    public const string SearchPlaceholder = "Buscar usuario por nombre";
    public const string MessagePlaceholder = "Escribe un mensaje";
    public const string Search = "Buscar";
    public const string Send = "Enviar";
    public const string Back = "Atrás";
    public const string Close = "Cerrar";

    /// <summary>
    /// ChatSystem.Shows compares a received title with this text built for the open partner, so
    /// sending and receiving phones must word it identically.
    /// </summary>
    public static string NoticeTitle(string sender) => sender + " te ha enviado mensaje.";
    public static string NoticeBody(string sender) => "El usuario " + sender + " te ha enviado mensaje.";

    /// <summary>The start of a message on a line of its own below a notice's body, or nothing for an empty one.</summary>
    public static string Preview(string message)
    {
        const int keep = 80;
        // Breaks turn into spaces before the trim, so a message of breaks alone counts as empty.
        var line = message.ReplaceLineEndings(" ").Trim();
        if (line.Length == 0) return "";
        // 80 characters pass whole; 81 become the first 80, less trailing spaces, plus the
        // ellipsis.
        return "\n«" + (line.Length <= keep ? line : line[..keep].TrimEnd() + "…") + "»";
    }
}
