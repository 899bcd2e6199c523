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
        tilesStarted = true;
        shownKey = default;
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

    // Cells whose tiles reach what the map shows, worked out for the panel position, shown area and zoom in the key.
    private (int C0, int C1, int R0, int R1) shownCells;
    private (Vector2 Panel, CanvasRect Area, float Zoom) shownKey;
    private bool tilesStarted;
    /// <summary>Most tiles a window's view keeps beside those the pan needs.</summary>
    private const int MaxShownTiles = 36;

    /// <summary>True when the tile of the cell reaches what the map shows, so it stays however far the pan went.</summary>
    public bool Shows(int column, int row) =>
        column >= shownCells.C0 && column <= shownCells.C1 && row >= shownCells.R0 && row <= shownCells.R1;

    /// <summary>
    /// What the map shows: its view, and in a landscape window the whole canvas around the column's bars. A view
    /// larger than one tile needs more than the pan's tiles.
    /// </summary>
    private CanvasRect ShownArea() =>
        Stage.CurrentScreen is { ColumnRect: not null } screen ? screen.Root.Rect : mapview?.Rect ?? MapPanel.Rect;

    /// <summary>Creates the missing tiles that reach what the map shows, once the first tiles were spawned.</summary>
    private void CoverShownArea()
    {
        if (!tilesStarted) return;
        var area = ShownArea();
        var panel = MapPanel.Rect.Center;
        if (shownKey == (panel, area, zoom)) return;
        shownKey = (panel, area, zoom);
        var s = MapPanel.WorldScale;
        float half = cuadrosize / 2f;
        // Tile c spans (c·size − half, c·size + half) from the panel's centre.
        int Low(float edge) => (int)MathF.Floor((edge - half) / cuadrosize) + 1;
        int High(float edge) => (int)MathF.Ceiling((edge + half) / cuadrosize) - 1;
        var cells = (Low((area.X - panel.X) / s.X), High((area.Right - panel.X) / s.X),
            Low((area.Y - panel.Y) / s.Y), High((area.Top - panel.Y) / s.Y));
        if ((cells.Item2 - cells.Item1 + 1) * (cells.Item4 - cells.Item3 + 1) > MaxShownTiles) return;
        shownCells = cells;
        for (int c = cells.Item1; c <= cells.Item2; c++)
            for (int r = cells.Item3; r <= cells.Item4; r++)
            {
                string name = TileName(c, r);
                if (MapPanel.FindChild(name) != null) continue;
                var (lon, lat) = TileCentre(c, r);
                CreateTile(name, c, r, lon, lat);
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
