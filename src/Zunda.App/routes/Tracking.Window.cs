using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Routes;

// The my-routes window: one row per route, own and received, built once per opening.
public sealed partial class Tracking
{
    public const string RowTag = "rutadisp";
    public const string MarkerTag = "ruta";
    public const string WindowTag = "rutawindow";
    /// <summary>Local height of the first row in the rows' panel, and the step between rows.</summary>
    public const float FirstRowY = 928, RowStep = 104;

    public bool justonerutas;
    public ScreenObject? misrutaswindow;
    public ScreenObject? misrutaspanel;
    public ScreenObject? rutaTemplate;
    public ScreenObject? nohayrutas;
    /// <summary>The scrolled content that holds <see cref="misrutaspanel"/>; its height follows the rows.</summary>
    public ScreenObject? misrutascontent;

    private IDisposable? listListener;

    /// <summary>Opens the my-routes window and builds its rows from the next delivery of "Rutas".</summary>
    public void AbrirRutas()
    {
        misrutaswindow?.Show();
        misrutaswindow?.BringToFront();
        justonerutas = true;
        nohayrutas?.Hide();
        if (reference is not { } db) return;
        DetachListListener();
        listListener = db.ListenValue(RoutePaths.All(usuario), SpawnmisRutas);
        // A database that delivers inside the call has built the rows already.
        if (!justonerutas)
        {
            DetachListListener();
            return;
        }
        // Without a connection only what this installation kept comes; a list it never kept does not.
        StartTask(async () =>
        {
            await Wait(ListOfflineSeconds);
            if (justonerutas && misrutaswindow is { Active: true } && ConnectionIndicator.ShowsOffline(Stage)) notice?.Show(RouteTexts.ListOffline);
        });
    }

    /// <summary>How long the window waits for the kept routes before saying that the list needs the connection.</summary>
    public const double ListOfflineSeconds = 1;

    public void SpawnmisRutas(Snapshot rutas)
    {
        if (!justonerutas) return;
        int made = 0;
        if (rutas.Exists)
        {
            foreach (var row in Stage.FindAllWithTag(RowTag, includeInactive: true)) row.Destroy();
            for (int r = 1; r <= RouteRecords.MaxRoutes && rutas.HasChild(NumberedLists.Key(r)); r++)
            {
                var route = rutas.Child(NumberedLists.Key(r));
                // A finished route that never got a point (no position fix while it ran) is no trip to show or send;
                // the one being recorded shows as still active.
                if (RouteRecords.CountPoints(route) == 0 && !(recording && r == currentruta)) continue;
                MakeRow(r, made, route);
                made++;
            }
        }
        if (made == 0) nohayrutas?.Show();
        justonerutas = false;
        FitRows(made);
        // Built once per opening: this listener has done its work.
        DetachListListener();
    }

    private void MakeRow(int r, int place, Snapshot route)
    {
        if (rutaTemplate == null || misrutaspanel == null) return;
        var row = rutaTemplate.Copy(misrutaspanel);
        row.Position = new Vector2(0, FirstRowY - RowStep * place);
        row.Tag = RowTag;
        var empezo = route.Child(RoutePaths.Started).Text ?? "";
        var sender = route.Child(RoutePaths.User);
        var termino = route.Child(RoutePaths.Ended);
        var end = termino.Exists ? termino.Text ?? "" : RouteTexts.StillActive;
        SetLabel(row, "Nombre", empezo);
        SetLabel(row, "User", sender.Exists ? sender.Text ?? "" : usuario);
        SetLabel(row, "Termino", end);
        if (row.Get<RutaDisplay>() is { } display)
        {
            display.empezo = empezo;
            display.termino = end;
        }
        row.Name = NumberedLists.Key(r);
        row.Show();
    }

    private void FitRows(int rows)
    {
        if (misrutascontent == null || misrutaspanel == null) return;
        float scale = misrutaspanel.Scale.Y;
        misrutascontent.Size = new Vector2(misrutascontent.Size.X, (rows * RowStep + 24) * scale);
        misrutascontent.Parent?.Get<ScrollList>()?.ScrollToTop();
    }

    // The switch sits in the window: a route started or ended there shows in the list at once.
    private void RelistIfOpen()
    {
        if (misrutaswindow is { Active: true }) AbrirRutas();
    }

    /// <summary>Hides the my-routes window and takes every route point marker off the map.</summary>
    public void Ocultar()
    {
        misrutaswindow?.Hide();
        foreach (var marker in Stage.FindAllWithTag(MarkerTag, includeInactive: true)) marker.Destroy();
    }

    private void DetachListListener()
    {
        listListener?.Dispose();
        listListener = null;
    }

    private static void SetLabel(ScreenObject row, string name, string text)
    {
        if (row.FindDeep(name)?.Get<TextLabel>() is { } label) label.Text = text;
    }
}
