namespace Zunda.App.Alerts;

/// <summary>What the saved places window says.</summary>
public static class PlacesTexts
{
    public const string Empty = "Aún no tienes lugares guardados.";
    public const string Full = "Tu lista de lugares está llena: caben 100 lugares.";
    public const string NotSaved = "No se pudo guardar el lugar. Inténtalo de nuevo.";
    public const string MissingName = "Escribe un nombre para el lugar.";
    public const string NoUser = "Inicia sesión para guardar lugares.";
    public const string Saving = "Guardando el lugar...";
    /// <summary>A place kept for the connection: it is saved once the database can be reached.</summary>
    public static string Pending(string name) => "«" + name + "»: " + AlertTexts.Pending;
    public static string Saved(string name) => name.Length == 0 ? "Lugar guardado." : $"Lugar guardado: {name}.";
}
