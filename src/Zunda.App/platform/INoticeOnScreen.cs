namespace Zunda.App.Platform;

/// <summary>A part of the screen that may already show what a notice announces (then no banner is shown for it).</summary>
public interface INoticeOnScreen
{
    bool Shows(PushMessage message);
}
