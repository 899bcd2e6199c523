namespace Zunda.Protocol;

/// <summary>
/// The street map as the map service reports it at <see cref="StatusPath"/> (beside its pictures), the zoom its
/// streets start at, and what the map says when the service has none to draw.
/// </summary>
public static class StreetMapStates
{
    /// <summary>Relative to the picture service's address ("…/maps/staticmap" → "…/maps/status").</summary>
    public const string StatusPath = "status";

    public const string None = "sin datos", Importing = "importando", Ready = "listo", Failed = "error";

    /// <summary>The first zoom drawn from a street map; further out the map shows places only.</summary>
    public const int FirstZoom = 12;

    public const string NoStreets = "Sin calles: agrega un mapa de tu región en la configuración";
}
