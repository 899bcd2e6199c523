using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;
using Zunda.App.Map;

namespace Zunda.App.Alerts;

/// <summary>The quick-alert gauge, the alert list window and deleting an alert.</summary>
public sealed class AlertControls : MainScreenFeature
{
    /// <summary>How long the button is held to raise the quick alert (100 frames of 60 per second).</summary>
    public const double QuickSeconds = 100 / 60.0;
    /// <summary>Gauge level the ring loses per second once the button is let go.</summary>
    public const float DrainPerSecond = 300;
    public const float FullGauge = 100;
    public const int RingDots = 32;
    public const string HoldHint = "Mantén para alerta rápida · suelta para cancelar";
    public static readonly Vector2 AlertWindowShown = new(0, -187.6201f);
    public static readonly Vector2 AlertWindowHidden = new(1000, -187.6201f);
    public const float FirstRowY = 893;
    public const float RowStep = 153;

    // Set by the screen layout.
    /// <summary>The ring around the quick-alert button (its dots light up with the gauge), the pre-alert panel and the button.</summary>
    public ScreenObject? quickimage, prealerta, alarmbt;
    /// <summary>The window that holds the alert list.</summary>
    public ScreenObject? alertwindowF;
    /// <summary>The list's own history page: the user's alerts that left the map.</summary>
    public PastRecords? past;
    /// <summary>The detail panel's "Id" label: the number of the alert on show.</summary>
    public TextLabel? currentid;

    /// <summary>The quick-alert button is held.</summary>
    public bool isquick;
    /// <summary>The gauge level, 0 to 100: the share of <see cref="QuickSeconds"/> held, draining after.</summary>
    public float quick;
    private double pressedAt, lastStep;
    // The held press already raised its alert: its release must not open the pre-alert panel.
    private bool quickFired;

    /// <summary>Quick-alert button pressed.</summary>
    public void QuckOn()
    {
        isquick = true;
        quick = 0;
        quickFired = false;
        pressedAt = lastStep = Stage.Time;
        ShowGauge();
    }

    /// <summary>
    /// Quick-alert button released: any press that ends before the quick alert fires opens the pre-alert panel,
    /// however short (a press and release within one frame included) or long.
    /// </summary>
    public void QuckOff()
    {
        if (!isquick && quickFired) return;
        // Held its whole time, though no frame ran since it was due: the hold completes rather than opening the panel.
        if (isquick && Stage.Time - pressedAt >= QuickSeconds - 1e-9)
        {
            Fire();
            ShowGauge();
            return;
        }
        isquick = false;
        if (!quickFired)
        {
            prealerta?.Show();
            alarmbt?.Hide();
        }
        ShowGauge();
    }

    protected override void Create() => Main.Steps.Add(FrameStep.QuickAlertGauge, QuickGaugeStep);

    /// <summary>The gauge, once per frame, by the clock: held for <see cref="QuickSeconds"/>, it raises the quick alert.</summary>
    public void QuickGaugeStep()
    {
        var now = Stage.Time;
        var elapsed = (float)(now - lastStep);
        lastStep = now;
        if (isquick)
        {
            var held = now - pressedAt;
            quick = (float)Math.Min(FullGauge, held / QuickSeconds * FullGauge);
            if (held >= QuickSeconds - 1e-9) Fire();
        }
        else if (quick > 0) quick = Math.Max(0, quick - DrainPerSecond * elapsed);
        ShowGauge();
    }

    private void Fire()
    {
        var raising = Object.Get<AlertRaising>();
        raising?.load?.Show();
        quick = FullGauge;
        isquick = false;
        quickFired = true;
        raising?.QuickAlert();
    }

    // The ring shows while the button is held or its gauge drains; its dots light up clockwise from the top.
    private void ShowGauge()
    {
        if (quickimage == null) return;
        quickimage.Active = isquick || quick > 0;
        var lit = (int)MathF.Round(RingDots * quick / FullGauge);
        var i = 0;
        foreach (var dot in quickimage.Children)
        {
            if (dot.Name == "Aviso")
            {
                dot.Active = isquick;
                continue;
            }
            dot.Color = i < lit ? Palette.Text : Palette.Line;
            i++;
        }
    }

    /// <summary>Brings the alert list into view and stacks its rows from the top.</summary>
    public void AlarmWindowOn()
    {
        if (alertwindowF != null) alertwindowF.Position = AlertWindowShown;
        // The list may have been switched off while out of view; its rows must be found to be stacked.
        for (var o = Object.Get<AlertListener>()?.alertwindow; o != null && o != alertwindowF; o = o.Parent) o.Show();
        StackAlertRows();
    }

    public void AlarmWindowOff()
    {
        past?.Close();
        if (alertwindowF != null) alertwindowF.Position = AlertWindowHidden;
    }

    /// <summary>
    /// The rows tagged "alertdisplay" at y = 893, 740, 587, …: newest alert first, rows of one time (or none) in
    /// tag-search order.
    /// </summary>
    public void StackAlertRows()
    {
        var found = Stage.FindAllWithTag(AlertDisplay.RowTag)
            .OrderByDescending(o => o.Get<AlertDisplay>()?.raised ?? DateTime.MinValue).ToList();
        for (var i = 0; i < found.Count; i++) found[i].Position = new Vector2(0, FirstRowY - RowStep * i);
    }

    /// <summary>
    /// Asks, then removes the alert on show in the detail panel, everywhere. Only an alert that this screen's latest
    /// copy holds as the user's own is sent: one already gone (withdrawn a moment ago, the panel still open) would
    /// be refused by the database.
    /// </summary>
    public void BorrarAlerta()
    {
        var text = currentid?.Text ?? "";
        if (!ChildOrder.TryParseKeyInt(text, out var n) || n < AlertPaths.FirstSlot || n > AlertPaths.LastSlot
            || text != NumberedLists.Key(n))
        {
            Log.Info("Alert to delete is no alert number: " + text);
            return;
        }
        var who = Main.KnownAlerts.Child(text).Child(AlertPaths.Who).Text;
        var own = Prefs.GetString(PreferenceKeys.Username);
        if (who == null)
        {
            HideAlertDetail();
            ShowStatus(AlertTexts.AlertGone);
            return;
        }
        if (who != own)
        {
            Log.Info("Alert " + text + " was raised by another user; not deleted");
            ShowStatus(AlertTexts.NotOwnAlert);
            return;
        }
        Confirmation.Ask(Stage.CurrentScreen!.Root, AlertTexts.WithdrawQuestion, AlertTexts.WithdrawButton, () => WithdrawAlert(n));
    }

    /// <summary>Removes alert <paramref name="n"/> and says whether the database no longer has it.</summary>
    public void WithdrawAlert(int n)
    {
        var db = Database;
        HideAlertDetail();
        db.Remove(AlertPaths.Alert(n));
        StartTask(async () =>
        {
            bool gone;
            try
            {
                using var limit = new CancellationTokenSource(Master.ReadLimit);
                await db.Flush(limit.Token);
                gone = !(await db.ReadOnce(AlertPaths.Alert(n), limit.Token)).Exists;
            }
            catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
            {
                Log.Info("Alert " + NumberedLists.Key(n) + " withdrawal not confirmed: " + e.Message);
                gone = false;
            }
            if (gone) Object.Get<AlertRaising>()?.ShowSent(AlertTexts.Withdrawn);
            else ShowStatus(AlertTexts.WithdrawFailed);
        });
    }

    private void ShowStatus(string text) => Object.Get<AlertRaising>()?.ShowStatus(text);

    /// <summary>Closes the detail panel (its alert was withdrawn or is gone).</summary>
    public void HideAlertDetail() => Stage.FindWithTag(AlertsLayout.DetailTag)?.FindChild("Child")?.Hide();
}
