using Zunda.Toolkit;

namespace Zunda.App.Alerts;

/// <summary>Hides its object a few seconds after it was shown (notices that nothing else hides).</summary>
public sealed class TimedHide : Component
{
    public double Seconds = 3;
    private double shownSince = -1;

    /// <summary>Counts the time again from now: a new notice in the same object gets its full time.</summary>
    public void Restart() => shownSince = -1;

    protected override void Update()
    {
        if (shownSince < 0) shownSince = Stage.Time;
        if (Stage.Time - shownSince < Seconds) return;
        Object.Hide();
        shownSince = -1;
    }
}
