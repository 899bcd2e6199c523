using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Realtime.Auth;

namespace Zunda.App;

/// <summary>
/// Signing out of this installation: its push stream ends at once, its slot of the active-users table goes (the
/// raisers pick the phones to notify from that table) and its push registration is dropped, and only then does
/// the session end on the server, since the slot can only be removed by its owner while signed in. Without a
/// connection the session is kept for nothing but this, and the rest is done once the server answers, in this run
/// or, when the window closes first, from the next start on.
/// </summary>
public static class SignOut
{
    private static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);

    /// <summary>Starts signing out; the returned task ends once the server has heard it all (tests wait on it).</summary>
    public static Task Begin(AppServices app)
    {
        app.Preferences.SetInt(PreferenceKeys.SignOutPending, 1);
        var pushOff = app.Push?.SignOffAsync() ?? Task.FromResult(true);
        var session = app.Keeper?.Current();
        return app.SigningOut = Finish(app, session, pushOff);
    }

    /// <summary>At start, for a sign-out the server has not heard yet: the kept session is renewed to finish it.</summary>
    public static async Task Resume(AppServices app)
    {
        if (app.Preferences.GetInt(PreferenceKeys.SignOutPending) != 1 || app.SigningOut is { IsCompleted: false }) return;
        var keeper = app.Keeper;
        if (keeper is null || !await keeper.ResumeUntilAnsweredAsync().ConfigureAwait(false))
        {
            // Nothing kept, or the server ended the session already.
            Done(app);
            return;
        }
        await Finish(app, keeper.Current(), app.Push?.SignOffAsync() ?? Task.FromResult(true)).ConfigureAwait(false);
    }

    private static async Task Finish(AppServices app, SessionToEnd? session, Task<bool> pushOff)
    {
        var log = app.Log;
        var clave = app.Preferences.GetInt(PreferenceKeys.Clave);
        // Without a session there is nothing to sign the removal with, unless no server signs anyone in.
        if ((session is not null || app.Keeper is null) && clave is >= ActiveUserPaths.FirstSlot and <= ActiveUserPaths.LastSlot)
        {
            // In its place among this installation's writes, after any that still fill the slot; waits for a connection.
            try
            {
                if (!await app.Database.SetChecked(ActiveUserPaths.Slot(clave), Node.Null).ConfigureAwait(false))
                    log.Info("Sign-out: the active-user slot was not removed");
            }
            catch (ObjectDisposedException) { return; }
        }
        try
        {
            if (!await pushOff.ConfigureAwait(false) && app.Push is { } push) await UntilAnswered(push.RetrySignOffAsync).ConfigureAwait(false);
            if (session is not null && app.Keeper is { } keeper) await UntilAnswered(() => keeper.EndAsync(session)).ConfigureAwait(false);
        }
        catch (ObjectDisposedException) { return; } // the app closed first: the next start finishes it
        Done(app);
    }

    private static async Task UntilAnswered(Func<Task<bool>> attempt)
    {
        var wait = FirstWait;
        while (!await attempt().ConfigureAwait(false))
        {
            await Task.Delay(wait).ConfigureAwait(false);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestWait.Ticks));
        }
    }

    private static void Done(AppServices app)
    {
        app.Preferences.SetInt(PreferenceKeys.SignOutPending, 0);
        app.Log.Info("Sign-out finished on the server");
    }
}
