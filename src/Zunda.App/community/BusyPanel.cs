using System.Globalization;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Community;

/// <summary>A busy panel with its caption and the upload's progress; it covers the window it sits in.</summary>
public sealed class BusyPanel : Component
{
    public TextLabel? captionT;
    public TextLabel? progressT;
    private string caption = "";

    public bool IsShown => Object.Active;

    public void Show(string text)
    {
        caption = text;
        if (captionT != null) captionT.Text = text;
        if (progressT != null) progressT.Text = "";
        Object.Show();
        Object.BringToFront();
    }

    /// <summary>Progress from 0 to 1; safe to call from the main loop only.</summary>
    public void SetProgress(double fraction)
    {
        if (progressT == null) return;
        var percent = (int)Math.Round(Math.Clamp(fraction, 0, 1) * 100);
        progressT.Text = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }

    public void Hide() => Object.Hide();

    public string Caption => caption;

    /// <summary>A progress report that lands on the main loop (uploads report from the network's threads).</summary>
    public IProgress<double> ProgressOnLoop()
    {
        var stage = Stage;
        return new Progress(fraction => stage.Post(() => { if (Object.IsAlive) SetProgress(fraction); }));
    }

    private sealed class Progress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}

/// <summary>A message band that shows for a few seconds (upload failures, a full or closed forum).</summary>
public sealed class CommunityNotice : Component
{
    public const double Seconds = 4;
    public TextLabel? textT;
    private int shown;

    public string Text => textT?.Text ?? "";
    public bool IsShowing => Object.Active;

    public void Show(string text)
    {
        if (textT != null) textT.Text = text;
        Object.Show();
        Object.BringToFront();
        int mine = ++shown;
        Stage.StartTask(async () =>
        {
            await Stage.Wait(Seconds, Object.Parent);
            if (mine == shown) Object.Hide();
        }, Object.Parent);
    }
}
