using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>
/// Stands in for the feed's own component on the feed window until the feed is built: like it, it hides the window
/// once the start-up has shown it, so the map stays in view.
/// </summary>
internal sealed class FeedWindowPlaceholder : Component
{
    protected override void Create() => Object.Hide();
}
