using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Toolkit;

/// <summary>
/// The one main loop: owns the clock, the scheduler and the open screen. The desktop calls <see cref="Frame"/>
/// once per rendered frame; tests call <see cref="RunFor"/>/<see cref="RunUntil"/> with a virtual clock.
/// Contract stub: implemented by the toolkit.
/// </summary>
public sealed class Stage
{
    /// <summary>Window size in pixels: the display size the app sees.</summary>
    public int DisplayWidth { get; set; } = 540;
    public int DisplayHeight { get; set; } = 960;
    /// <summary>Text measurement used for layout; the desktop sets the real font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = null!;
    /// <summary>Schedules an action onto the main loop from any thread (database deliveries, web replies).</summary>
    public void Post(Action action) => throw new NotImplementedException();
    /// <summary>One frame: input → due timed tasks and posted actions → Update() → pending destroys → screen change → draw list.</summary>
    public IReadOnlyList<DrawCommand> Frame(double elapsedSeconds, InputState input) => throw new NotImplementedException();
    /// <summary>Advances the virtual clock in fixed steps (default 1/60 s), running frames without drawing.</summary>
    public void RunFor(double seconds, double step = 1.0 / 60) => throw new NotImplementedException();
    /// <summary>Runs frames until the condition holds; false when <paramref name="timeoutSeconds"/> of virtual time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 30, double step = 1.0 / 60) => throw new NotImplementedException();
}
