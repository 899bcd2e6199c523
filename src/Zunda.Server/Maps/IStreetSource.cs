namespace Zunda.Server.Maps;

/// <summary>
/// A street map feature: its kind, name and points in world units as 32-bit fixed point. A name-only feature
/// carries a road's name along its line and is not drawn itself.
/// </summary>
public readonly record struct Feature(StreetKind Kind, string? Name, int[] Points, bool NameOnly = false);

/// <summary>Where street map features come from: an imported extract, or vector tiles.</summary>
public interface IStreetSource : IDisposable
{
    public const string Attribution = "OpenStreetMap";

    bool Covers(double minX, double minY, double maxX, double maxY);

    /// <summary>The features shown at <paramref name="zoom"/> whose box meets the world box.</summary>
    List<Feature> Within(double minX, double minY, double maxX, double maxY, int zoom);
}
