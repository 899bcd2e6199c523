/*
 * Builds the inside of the places window once and hands its controls to SavedPlaces, which does
 * the saving and listing. Build lays the name field, save button and status line above a scrolled
 * list, then makes one hidden row that SavedPlaces copies for each place. It ends by wiring the
 * button that opens the window.
 */
using Zunda.App.Map;
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Alerts;

/// <summary>Fills the saved places window: the name field and save button, its messages, and the scrolled list of places.</summary>
internal static class PlacesLayout
{
    public const float RowHeight = 95;
    public const float ListMargin = 10;

    public static void Build(ScreenObject root, Vector2 canvas, Master master)
    {
        var places = master.Feature<SavedPlaces>();
        var window = master.locwindow;
        var body = window?.FindChild("Contenido");
        // Without the window or its body nothing is built, and SavedPlaces then lays out no rows,
        // since its locrow and locparent stay null.
        if (window == null || body == null) return;
        float width = body.Size.X, save = 340;

        Ui.Label(body, "Ayuda", "Guarda el punto del centro del mapa con un nombre.", 0, 0, width, 50, 30, Palette.Muted, TextAlign.Left);
        // Shifted left by half the button's width plus the gap, which leaves 20 units between
        // field and button.
        places.locationname = Ui.Field(body, "locationname", "Nombre del lugar", -(save + 20) / 2, 60, width - save - 20, 100, 34);
        places.locationname.MaxLength = Cloud.TextLimits.PlaceName;
        var saveButton = Ui.Button(body, "AddLocation", "Guardar", width / 2 - save / 2, 60, save, 100, Palette.Accent, Palette.Text, 36, places.AddLocation);
        Ui.ShareRow(places.locationname.Object, saveButton.Object);
        places.locstatusT = Ui.Label(body, "locstatusT", "", 0, 172, width, 56, 28, Palette.AccentSoft);

        float top = 240, height = body.Size.Y - top;
        var viewport = Ui.Box(body, "Lista", 0, top, width, height);
        // SavedPlaces reaches Content and the viewport as parent and grandparent of locparent, so
        // this nesting must stay.
        var content = Ui.Box(viewport, "Content", 0, 0, width, height);
        // SavedPlaces sets the content height itself: 105 per row plus twice the margin, so 3 rows
        // need 335, and at least the viewport's height.
        viewport.Add<ScrollList>().AutoHeight = false;
        // Row y values count down from 480 at the top of the list.
        var rows = Ui.Box(content, "locparent", 0, SavedPlaces.FirstPlaceY + ListMargin, width, 0);
        rows.RaycastTarget = false;
        places.locparent = rows;
        var empty = Ui.Label(body, "SinLugares", PlacesTexts.Empty, 0, top + 20, width, 60, 32, Palette.Muted);
        empty.Object.RaycastTarget = false;
        places.locempty = empty.Object;

        // The row template, outside the list so that it is never listed itself.
        var row = Ui.Box(window, "locrow", 0, 0, width, RowHeight, Palette.SurfaceRaised, 22);
        var display = row.Add<AlertDisplay>();
        row.Add<Button>().OnClick = display.IrAlerta;
        Ui.Box(row, "Punto", -width / 2 + 40, (RowHeight - 24) / 2, 24, 24, Palette.Accent, 12).RaycastTarget = false;
        // SavedPlaces finds this label by the name "Nombre" to write the place's name.
        var name = Ui.Label(row, "Nombre", "", 30, 16, width - 120, 60, 36, Palette.Text, TextAlign.Left);
        name.Wrap = false;
        name.Object.RaycastTarget = false;
        row.Tag = SavedPlaces.PlaceRowTag;
        row.Hide();
        places.locrow = row;

        if (root.FindDeep("BotonLugares")?.Get<Button>() is { } open)
            open.OnClick = () =>
            {
                window.Show();
                window.BringToFront();
                // The first press starts the listener; later ones lay out the last delivery again.
                places.MyLocations();
            };
    }
}
