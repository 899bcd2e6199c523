using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Routes;

// Sending a whole copy of the route to another user.
public sealed partial class RutaDisplay
{
    public InputField? usuariofield;
    public bool justonecompartir;
    public ScreenObject? erroruser;
    public ScreenObject? listo;
    /// <summary>Shown when the copy could not be stored.</summary>
    public ScreenObject? fallo;
    /// <summary>Shown when the route holds no point yet: there is no trip to send.</summary>
    public ScreenObject? sinpuntos;

    /// <summary>The send button: checks the typed name, then writes the copy once the receiver is known.</summary>
    public void Compartir()
    {
        var name = usuariofield?.Text ?? "";
        HideNotices();
        if (justonecompartir) return;
        var own = Prefs.GetString(PreferenceKeys.Username);
        // A name that is not a key, or names an operator node, is never a user: nothing is read or written for it.
        if (name.Length == 0 || name == own || !KeyRules.IsValid(name) || UserPaths.IsOperatorNode(name)
            || !KeyRules.IsValid(own) || reference is not { } db)
        {
            erroruser?.Show();
            return;
        }
        justonecompartir = true;
        StartTask(() => Send(db, name, own));
    }

    private async Task Send(IRealtimeDatabase db, string name, string own)
    {
        int n;
        try
        {
            using var limit = new CancellationTokenSource(Tracking.RequestLimit);
            // Only what says whether the account exists and where its next route goes; never the whole record.
            var account = await db.ReadOnce(UserPaths.Field(name, UserPaths.AccountType), limit.Token);
            if (!account.Exists)
            {
                justonecompartir = false;
                erroruser?.Show();
                return;
            }
            var current = await db.ReadOnce(RoutePaths.Current(name), limit.Token);
            if (latest == null) GetDataRuta(await db.ReadOnce(RoutePaths.Route(own, Number), limit.Token));
            if (puntos == 0)
            {
                justonecompartir = false;
                sinpuntos?.Show();
                return;
            }
            n = await CompartirRuta(db, name, own, RouteRecords.CurrentOf(current), limit.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or TimeoutException or InvalidOperationException)
        {
            justonecompartir = false;
            Log.Info($"Ruta no enviada a {name}: {e.Message}");
            fallo?.Show();
            return;
        }
        Log.Info($"Ruta {Object.Name} enviada a {name} como ruta {NumberedLists.Key(n)}");
        listo?.Show();
        if (usuariofield != null && usuariofield.Text == name) usuariofield.Text = "";
        justonecompartir = false;
    }

    /// <summary>
    /// Writes the whole copy under the receiver's first free route number from their counter on, in one write, so it
    /// never lands in a route that is there already (the one being recorded included). The receiver's counter is
    /// theirs: it is left as it is.
    /// </summary>
    public Task<int> CompartirRuta(IRealtimeDatabase db, string name, string sender, int from, CancellationToken cancel = default)
    {
        var points = new List<(float, float, string)>(puntos);
        for (int i = 1; i <= puntos; i++) points.Add((lonmatrix[i], latmatrix[i], fechamatrix[i]));
        return RouteRecords.SendCopy(db, name, from, RouteRecords.Copy(empezo, termino, sender, points), cancel);
    }

    private void HideNotices()
    {
        erroruser?.Hide();
        listo?.Hide();
        fallo?.Hide();
        sinpuntos?.Hide();
    }
}
