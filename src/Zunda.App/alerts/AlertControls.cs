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
    public const int QuickFrames = 100;
    public const int ShortTapFrames = 9;
    public const int GaugeDrain = 5;
    public static readonly Vector2 AlertWindowShown = new(0, -187.6201f);
    public static readonly Vector2 AlertWindowHidden = new(1000, -187.6201f);
    public const float FirstRowY = 893;
    public const float RowStep = 153;

    // Set by the screen layout.
    /// <summary>The growing picture over the quick-alert button, the pre-alert panel and the button itself.</summary>
    public ScreenObject? quickimage, prealerta, alarmbt;
    /// <summary>The window that holds the alert list.</summary>
    public ScreenObject? alertwindowF;
    /// <summary>The detail panel's "Id" label: the number of the alert on show.</summary>
    public TextLabel? currentid;

    /// <summary>The quick-alert button is held.</summary>
    public bool isquick;
    /// <summary>The gauge level: one per frame while held, draining by 5 after.</summary>
    public int quick;
    // The held press already raised its alert: its release must not open the pre-alert panel once the gauge drained.
    private bool quickFired;

    /// <summary>Quick-alert button pressed.</summary>
    public void QuckOn()
    {
        isquick = true;
        quick = 0;
        quickFired = false;
    }

    /// <summary>Quick-alert button released: a short tap opens the pre-alert panel instead.</summary>
    public void QuckOff()
    {
        isquick = false;
        if (quick <= ShortTapFrames && !quickFired)
        {
            prealerta?.Show();
            alarmbt?.Hide();
        }
    }

    protected override void Create() => Main.Steps.Add(FrameStep.QuickAlertGauge, QuickGaugeStep);

    /// <summary>The gauge, once per frame: 100 frames held raise the quick alert on the frame after.</summary>
    public void QuickGaugeStep()
    {
        if (quick >= QuickFrames)
        {
            var raising = Object.Get<AlertRaising>();
            raising?.load?.Show();
            isquick = false;
            quickFired = true;
            raising?.QuickAlert();
        }
        if (isquick) quick++;
        else if (quick >= 1) quick -= GaugeDrain;
        if (quickimage == null) return;
        quickimage.Active = quick >= 11;
        float s = 0.15f * quick + 0.2f;
        quickimage.Scale = new Vector2(s, s);
        if (isquick) quickimage.Color = new Rgba(255, 255, 255, (byte)Math.Clamp(MathF.Round(255 * 1.5f * quick / 100f), 0, 255));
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
        if (alertwindowF != null) alertwindowF.Position = AlertWindowHidden;
    }

    /// <summary>The rows tagged "alertdisplay", in tag-search order, at y = 893, 740, 587, …</summary>
    public void StackAlertRows()
    {
        var found = Stage.FindAllWithTag(AlertDisplay.RowTag);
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
