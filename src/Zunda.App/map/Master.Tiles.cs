using System.Globalization;
using System.Numerics;
using Zunda.App.Map;
using Zunda.Toolkit;
using MapTile = Zunda.App.Map.Map;

namespace Zunda.App;

// The map tiles a pan needs.
public partial class Master
{
    /// <summary>
    /// Creates the missing tiles of the rectangle from tile "00" to the current grid cell. Those two or more cells
    /// away from the current cell remove themselves on their first frame.
    /// </summary>
    public void SpwnMaps()
    {
        int columns = (int)MathF.Abs(ejex), rows = (int)MathF.Abs(ejey);
        for (int i = 0; i <= columns; i++)
        {
            for (int j = 0; j <= rows; j++)
            {
                int c = i * sidex, r = j * sidey;
                string name = TileName(c, r);
                if (MapPanel.FindChild(name) != null) continue;
                var (lon, lat) = TileCentre(c, r);
                CreateTile(name, c, r, lon, lat);
            }
        }
    }

    /// <summary>Column then row as decimal text, no separator: "00", "-10", "0-1".</summary>
    public static string TileName(int column, int row) =>
        column.ToString(CultureInfo.InvariantCulture) + row.ToString(CultureInfo.InvariantCulture);

    /// <summary>Geographic centre of the tile of a grid cell, in double precision.</summary>
    public static (double Lon, double Lat) TileCentre(int column, int row) =>
        (lonpos + offsetlon / factorzoom * column, latpos + offsetlat / factorzoom * row);

    /// <summary>A copy of the tile template on the map panel for one grid cell; it fetches its own picture.</summary>
    private ScreenObject? CreateTile(string name, int column, int row, double lon, double lat)
    {
        if (minimapa == null) return null;
        var tile = minimapa.Copy(MapPanel);
        tile.Name = name;
        tile.Tag = TileTag;
        tile.Position = new Vector2(cuadrosize * column, cuadrosize * row);
        tile.Scale = Vector2.One;
        var map = tile.Require<MapTile>();
        map.lon = lon;
        map.lat = lat;
        map.myx = column;
        map.myy = row;
        // Tiles sit under the markers and the position marker.
        tile.SendToBack();
        tile.Show();
        return tile;
    }
}
