/*
 * Keeps in one place the Spanish texts, status colours, object names and tags that the device
 * screens have to agree on. DevicesLayout writes the tags and names into the objects it builds,
 * and ImObject finds the panel holder again by its tag. DeviceRow.ShowStatus takes its wording and
 * colours from here. No state is held, so everything can be used at any time and in any order.
 */
using Zunda.Toolkit.Drawing;

namespace Zunda.App.Devices;

/// <summary>Texts, colours and tags shared by the device rows and windows.</summary>
public static class DeviceTexts
{
    public const string RowTag = "dispositivo";
    /// <summary>Holder of the enlarged camera panel.</summary>
    public const string PanelHolderTag = "dispositivosP";
    /// <summary>Holder of the camera viewer, found by the camera rows.</summary>
    public const string CanvasTag = "canvas";
    /// <summary>
    /// DevicesLayout gives this name to the viewer panel it builds inside the holder tagged
    /// CanvasTag, so the tag and then the name lead to it.
    /// </summary>
    public const string ViewerName = "Cam";
    /// <summary>
    /// RowBase creates an empty label under this name in every row template; a row's shown name
    /// belongs there.
    /// </summary>
    public const string NameLabel = "Nombre";

    public const string Connected = "Conectado";
    public const string Searching = "Buscando conexión...";
    public const string Online = "En línea";
    public const string AlarmOn = "ACTIVADA";
    public const string AlarmOff = "DESACTIVADA";
    public const string Locked = "CERRADA";
    public const string Open = "ABIERTA";
    public const string NoCamera = "nulo";
    public static string AlarmStarting(string id) => "Enviando a " + id + "…";
    public static string AlarmSounding(string id) => "Sonando: " + id;
    public static string AlarmStopped(string id) => "Alarma apagada: " + id;
    public static string NoDevice(string id) => id + " no tiene un equipo Zunda";
    public static string AlarmFailed(string id) => "No se pudo sonar: " + id + " (sin respuesta; revisa tu conexión)";
    public const string NothingToSound = "No hay caja ni contactos con id a los que sonar.";
    public const string MissingFields = "Escribe el nombre y la clave del dispositivo.";
    public const string BadName = "Ese nombre no se puede usar: no puede tener . $ # [ ] / ni ser un nombre reservado.";
    public const string Checking = "Comprobando la clave…";
    public const string Refused = "La clave no corresponde a ese dispositivo. Revisa el nombre y la clave que trae el equipo.";
    public const string Throttled = "Demasiados intentos fallidos. Espera unos minutos antes de volver a intentarlo.";
    public static string LinkFailed(string detail) => "No se pudo comprobar la clave (" + detail + "). Revisa tu conexión e inténtalo de nuevo.";
    public static string Linked(string name) => "Dispositivo " + name + " vinculado.";
    public const string NoDevices = "Aún no tienes dispositivos. Agrega uno con «+ Agregar».";
    public const string ListFull = "Tu lista de dispositivos está llena: quita uno antes de agregar otro.";

    public static readonly Rgba Green = new(0, 255, 0);
    public static readonly Rgba Red = new(255, 0, 0);

    /// <summary>A long value for a log line: its head and its length, never all of it.</summary>
    public static string Head(string? text, int keep = 48)
    {
        // Null counts as empty, so the result is never null.
        text ??= "";
        // With keep at 48, a text of 48 characters comes back whole, while one of 60 gives its
        // first 48 followed by "… (60 caracteres)". The limit bounds the head, not the finished
        // line, and the invariant culture keeps the number the same on every machine.
        return text.Length <= keep ? text : text[..keep] + "… (" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " caracteres)";
    }
}
