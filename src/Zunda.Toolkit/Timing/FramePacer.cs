using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Timing;

/// <summary>What a host window saw since its last turn, apart from the stage.</summary>
/// <param name="Input">Pointer moved or held, a press, a release, the wheel, keys, typed text or a dropped file.</param>
/// <param name="Resized">The window's size changed.</param>
/// <param name="Forced">The host needs a fresh picture (the window was moved, exposed or focused; a screenshot is due).</param>
public readonly record struct HostEvents(bool Input = false, bool Resized = false, bool Forced = false);

/// <summary>
/// The redraw rule of a host window. The host polls its input once a turn; the stage steps only when something may
/// have changed (input, a resize, posted work, a due timed task, the turns right after a change, and now and then
/// for per-frame steps that poll), and a frame is drawn only when the step's draw list differs from the one on screen,
/// or input, a resize, an arrived picture or the host asks for it. A still screen costs a poll per turn.
/// </summary>
/// <remarks>Main-loop thread only, except <see cref="PictureArrived"/>.</remarks>
public sealed class FramePacer
{
    // Float sums of frame steps land a hair short of round times.
    private const double Tolerance = 1e-6;

    private readonly Stage? stage;
    private IReadOnlyList<DrawCommand>? shown;
    private double lastStep = double.NegativeInfinity, lastChange = double.NegativeInfinity, lastDraw = double.NegativeInfinity;
    private int picturesArrived;

    /// <param name="stage">The stage shown; without one (a fixed scene) every turn steps.</param>
    public FramePacer(Stage? stage) => this.stage = stage;

    /// <summary>Time between turns: the longest wait for input, and the frame time while things move.</summary>
    public double TurnSeconds { get; init; } = 1.0 / 60;
    /// <summary>After a change the stage keeps stepping every turn this long: animations, and steps that react a frame later.</summary>
    public double SettleSeconds { get; init; } = 0.25;
    /// <summary>At rest, a screen with per-frame steps (which may poll the time or shared state) steps this often.</summary>
    public double PollingStepSeconds { get; init; } = 0.1;
    /// <summary>At rest, the picture is drawn again this often, for a window whose contents were lost under another; 0 never.</summary>
    public double RefreshSeconds { get; init; }

    public long StepsRun { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>A picture the last draw list shows has become ready to draw (any thread).</summary>
    public void PictureArrived() => Interlocked.Exchange(ref picturesArrived, 1);

    /// <summary>Whether the stage steps this turn, at host time <paramref name="now"/> in seconds.</summary>
    public bool ShouldStep(double now, HostEvents events)
    {
        if (stage is null || shown is null || events.Input || events.Resized || events.Forced || stage.HasPostedWork) return true;
        double sinceStep = now - lastStep;
        if (stage.SecondsToNextTimed is { } due && due <= sinceStep + Tolerance) return true;
        if (now - lastChange < SettleSeconds - Tolerance) return true;
        return stage.HasPerFrameSteps && sinceStep >= PollingStepSeconds - Tolerance;
    }

    /// <summary>
    /// Whether this turn draws. <paramref name="stepped"/> is the draw list of the turn's step (the last good one when
    /// the step failed), null when the stage did not step.
    /// </summary>
    public bool ShouldDraw(double now, HostEvents events, IReadOnlyList<DrawCommand>? stepped)
    {
        bool draw = events.Input || events.Resized || events.Forced || Interlocked.Exchange(ref picturesArrived, 0) != 0;
        if (events.Input || events.Resized) lastChange = now;
        if (stepped is not null)
        {
            StepsRun++;
            lastStep = now;
            if (shown is null || !Same(stepped, shown))
            {
                draw = true;
                lastChange = now;
            }
            shown = stepped;
        }
        if (RefreshSeconds > 0 && now - lastDraw >= RefreshSeconds - Tolerance) draw = true;
        if (draw)
        {
            FramesDrawn++;
            lastDraw = now;
        }
        return draw;
    }

    private static bool Same(IReadOnlyList<DrawCommand> a, IReadOnlyList<DrawCommand> b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }
}
