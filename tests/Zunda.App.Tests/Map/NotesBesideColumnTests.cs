using Xunit;
using Zunda.App.Map;
using Zunda.Protocol;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;

namespace Zunda.App.Tests.Map;

/// <summary>
/// What the window writes on the map (the street hint, the credit, the grid's degrees) in a landscape window keeps to
/// the map beside the centred column, which its header, bars and windows cover; a portrait window keeps them in view.
/// </summary>
[Collection(MapCollection.Name)]
public class NotesBesideColumnTests
{
    private const string NoStreets = "{\"state\":\"" + StreetMapStates.None + "\",\"placeCredit\":\"GeoNames\"}";

    [Theory]
    // window, whether the sides of the column are wide enough to take the notes
    [InlineData(1000, 600, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, false)]
    [InlineData(540, 960, false)]
    [InlineData(300, 500, false)]
    public async Task Map_notes_and_degrees_sit_beside_the_column_never_under_it(int width, int height, bool beside)
    {
        await using var h = await MapHarness.StartAsync(NoStreets, width, height);
        var notes = h.Master.Feature<MapNotes>();
        Assert.True(h.Stage.RunUntil(() => notes.HintShown != null && notes.CreditShown != null, 10), "hint and credit shown");
        h.Stage.RunFor(0.2);

        var m = h.Stage.Mapping;
        var window = new PixelRect(0, 0, width, height);
        var view = h.Stage.CurrentScreen!.Find("MapView")!;
        var column = h.Stage.CurrentScreen.ColumnRect is { } c ? m.ToPixels(c) : (PixelRect?)null;
        Assert.Equal(width > height, column != null);
        var written = view.Children.Where(o => o.ActiveInHierarchy && o.Name is "SinCalles" or "Creditos" or "Grado").ToList();
        Assert.Contains(written, o => o.Name == "SinCalles");
        Assert.Contains(written, o => o.Name == "Grado");
        foreach (var o in written)
        {
            var r = m.ToPixels(o.Rect);
            Assert.True(Inside(r, window), $"{o.Name} at {r} out of the {width}×{height} window");
            if (column is not { } col) continue;
            // Never across the column's edge; beside it when the sides have the room.
            Assert.True(beside ? !Overlap(r, col) : Inside(r, col) || !Overlap(r, col), $"{o.Name} at {r} under the column {col}");
        }
        // A hint squeezed beside the column still shows its whole text, wrapped.
        var hint = m.ToPixels(notes.HintShown!.Rect);
        var lines = h.Stage.Draw().OfType<DrawText>().Where(t => Inside(t.Box, hint)).Select(t => t.Text).ToList();
        Assert.Equal(StreetMapStates.NoStreets, string.Join(" ", lines));
        Assert.Empty(h.Failures);
    }

    private static bool Inside(PixelRect a, PixelRect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
