using System.Numerics;
using Zunda.Toolkit;

namespace Zunda.App.Alerts;

/// <summary>
/// Keeps what is written beside the map's markers clear of each other: each shown marker's title goes under it, or
/// over it when that place is taken, or is left out; a count badge that would sit on the user's own "Tú" moves to
/// the marker's side. Works in the map panel's units, so panning changes nothing; markers are taken in the order given
/// (the first keeps its title where titles clash).
/// </summary>
internal static class MarkerLabels
{
    private static readonly Vector2 TitleSize = new(300, 48), CountSize = new(60, 52);
    private static readonly Vector2 Below = new(0, -AlertsLayout.MarkerSide / 2 - 30), Above = new(0, AlertsLayout.MarkerSide / 2 + 50);
    // A count sits at the marker's top left, or else at its left or right side.
    private static readonly Vector2 CountTopLeft = new(-AlertsLayout.MarkerSide / 2 + 8, AlertsLayout.MarkerSide / 2 - 6),
        CountLeft = new(-AlertsLayout.MarkerSide / 2 - 34, 0), CountRight = new(AlertsLayout.MarkerSide / 2 + 34, 0);
    private const float Cell = 320;

    /// <summary>Places the titles and badges of <paramref name="markers"/>; <paramref name="me"/> is the user's own marker.</summary>
    public static void Lay(IReadOnlyList<NewAlert> markers, ScreenObject? me)
    {
        var taken = new Grid();
        // The user's own dot and its "Tú" stay where they are: everything else gives way to them.
        if (me is { ActiveInHierarchy: true })
        {
            taken.Add(Box(me.Position, me.Size));
            if (me.FindChild("Tu") is { Active: true } tag) taken.Add(Box(me.Position + tag.Position, tag.Size));
        }
        Vector2[] countPlaces = [CountTopLeft, CountLeft, CountRight];
        var bodies = new Grid();
        foreach (var m in markers) bodies.Add(Box(m.Object.Position, new Vector2(AlertsLayout.MarkerSide)));

        foreach (var m in markers)
        {
            if (m.cuenta is not { Active: true } count) continue;
            var at = m.Object.Position;
            var place = countPlaces.FirstOrDefault(p => !taken.Hits(Box(at + p, CountSize)), CountTopLeft);
            count.Position = place;
            taken.Add(Box(at + place, CountSize));
        }
        foreach (var m in markers)
        {
            if (m.caption?.Object.Parent is not { } title) continue;
            var at = m.Object.Position;
            var own = Box(at, new Vector2(AlertsLayout.MarkerSide));
            bool Free(Vector2 offset)
            {
                var box = Box(at + offset, TitleSize);
                return !taken.Hits(box) && !bodies.Hits(box, own);
            }
            Vector2? chosen = Free(Below) ? Below : Free(Above) ? Above : null;
            title.Active = chosen != null;
            if (chosen is not { } offset) continue;
            title.Position = offset;
            taken.Add(Box(at + offset, TitleSize));
        }
    }

    private readonly record struct Rect(float X, float Y, float Right, float Top)
    {
        public bool Overlaps(Rect o) => X < o.Right - 0.5f && o.X < Right - 0.5f && Y < o.Top - 0.5f && o.Y < Top - 0.5f;
    }

    private static Rect Box(Vector2 centre, Vector2 size) =>
        new(centre.X - size.X / 2, centre.Y - size.Y / 2, centre.X + size.X / 2, centre.Y + size.Y / 2);

    /// <summary>Boxes by the cells they cover, so that a thousand markers look only at their neighbours.</summary>
    private sealed class Grid
    {
        private readonly Dictionary<(int, int), List<Rect>> cells = new();

        public void Add(Rect r)
        {
            foreach (var c in Cells(r))
            {
                if (!cells.TryGetValue(c, out var list)) cells[c] = list = new List<Rect>();
                list.Add(r);
            }
        }

        public bool Hits(Rect r, Rect? except = null)
        {
            foreach (var c in Cells(r))
                if (cells.TryGetValue(c, out var list))
                    foreach (var o in list)
                        if (o != except && o.Overlaps(r)) return true;
            return false;
        }

        private static IEnumerable<(int, int)> Cells(Rect r)
        {
            for (int x = (int)MathF.Floor(r.X / Cell); x <= (int)MathF.Floor(r.Right / Cell); x++)
                for (int y = (int)MathF.Floor(r.Y / Cell); y <= (int)MathF.Floor(r.Top / Cell); y++)
                    yield return (x, y);
        }
    }
}
