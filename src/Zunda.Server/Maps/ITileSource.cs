namespace Zunda.Server.Maps;

/// <summary>Encoded 256-pixel raster tiles in the XYZ scheme (row 0 at the north).</summary>
public interface ITileSource : IDisposable
{
    int MaxZoom { get; }
    Task<byte[]?> GetTileAsync(int z, int x, int y, CancellationToken ct);
}
