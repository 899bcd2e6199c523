/*
 * Checks when FramePacer lets a stage step and draw, with no window and no real clock. Rig plays
 * the host: Input and Resize note an event, and RunUntil hands it to the next turn, asks
 * ShouldStep, runs the stage's frame if told to, then asks ShouldDraw. The times of steps and
 * draws are kept in two lists, and the tests count them over stretches of virtual time. Time
 * carries on from one RunUntil call to the next, so a test must run the rig up to the moment of an
 * event before it causes it.
 */
using System.Numerics;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Timing;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

/// <summary>
/// The window's redraw rule on a virtual timeline: a host loop that turns every 1/60 s, steps the stage and draws
/// only when the pacer says so. Something happens at one second; frames must follow it, and the screen rest again.
/// </summary>
public sealed class FramePacerTests
{
    private const double At = 1.0;

    /// <summary>A screen with one box; <see cref="Happen"/> makes the row's event happen on it.</summary>
    private sealed class Rig
    {
        public readonly Stage Stage = TestStage.Create(540, 960);
        public readonly FramePacer Pacer;
        public ScreenObject Box = null!;
        public AnimationPlayer Player = null!;
        public readonly List<double> Draws = new();
        public readonly List<double> Steps = new();
        public double Now;
        private double lastStep;
        /// <summary>
        /// Events noted since the last turn; RunUntil empties it as it takes them, so one event
        /// reaches one turn.
        /// </summary>
        private HostEvents next;
        private InputState input = new();

        /// <summary>
        /// With animated false the box carries no component and Player stays null, so such a rig
        /// can't be used to play the slide.
        /// </summary>
        public Rig(double refresh = 0, bool animated = true)
        {
            Stage.Open("S", s =>
            {
                Box = s.Root.Box("box", 0, 0, 200, 200, new Rgba(20, 120, 200));
                if (!animated) return;
                Player = Box.Add(new AnimationPlayer());
                Player.AddState("slide", new AnimationTrack { ToPosition = new Vector2(300, 0), Duration = 0.5 });
            });
            Pacer = new FramePacer(Stage) { RefreshSeconds = refresh };
        }

        /// <summary>
        /// The with expression keeps a resize already noted for the same turn.
        /// </summary>
        public void Input(InputState state) { input = state; next = next with { Input = true }; }
        public void Resize() { Stage.DisplayWidth = 600; next = next with { Resized = true }; }

        public void RunUntil(double end)
        {
            // Now is a sum of rounded fractions. The small margin keeps a value just short of the
            // end from adding one more turn.
            for (; Now < end - 1e-9; Now += Pacer.TurnSeconds)
            {
                var events = next;
                next = default;
                // Stays null on a turn that doesn't step, and ShouldDraw is asked all the same.
                IReadOnlyList<DrawCommand>? list = null;
                if (Pacer.ShouldStep(Now, events))
                {
                    // The time since the last step, not the length of a turn, so the stage is also
                    // given the time of the turns it skipped.
                    list = Stage.Frame(Now - lastStep, input);
                    // A press or release is given to one frame, and the pointer's place is all
                    // that carries on. On turns without a step the input waits.
                    input = new InputState { Pointer = input.Pointer };
                    lastStep = Now;
                    Steps.Add(Now);
                }
                if (Pacer.ShouldDraw(Now, events, list)) Draws.Add(Now);
            }
        }

        /// <summary>
        /// Counts from the start up to, but not including, the end. Both bounds move by the same
        /// margin, so a draw on a shared edge falls in one range and not in both.
        /// </summary>
        public int DrawsBetween(double from, double to) => Draws.Count(t => t >= from - 1e-9 && t < to - 1e-9);
    }

    public static TheoryData<string> Events() => new()
    {
        "input", "animation", "timed task", "posted work", "picture arrival", "resize", "polled time",
    };

    private static void Happen(Rig rig, string what)
    {
        switch (what)
        {
            case "input":
                rig.Input(new InputState { Pointer = new Vector2(270, 480), PointerDown = true, PointerPressed = true });
                // Runs about three turns with the button down, so press and release reach the
                // stage in separate frames.
                rig.RunUntil(At + 0.05);
                rig.Input(new InputState { Pointer = new Vector2(270, 480), PointerReleased = true });
                break;
            case "animation": rig.Player.Play("slide"); break;
            case "timed task":
                rig.Stage.StartTask(async () => { await rig.Stage.Wait(0.5); rig.Box.Color = new Rgba(200, 40, 40); });
                break;
            case "posted work":
                // Posts from another thread, and the Join makes sure the work is queued before the
                // next turn, so the result doesn't depend on thread timing.
                var t = new Thread(() => rig.Stage.Post(() => rig.Box.Size = new Vector2(300, 300)));
                t.Start();
                t.Join();
                break;
            case "picture arrival": rig.Pacer.PictureArrived(); break;
            case "resize": rig.Resize(); break;
            case "polled time":
                // A per-frame step that shows something once the stage time passes a mark (no timed task behind it).
                rig.Box.Add(new ShowAfter { Target = rig.Box, Time = rig.Stage.Time + 0.5 });
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Something_happening_draws_frames_then_the_screen_rests_again(string what)
    {
        var rig = new Rig();
        rig.RunUntil(At);
        // The screen must already be at rest, or a later draw could not be put down to the event.
        Assert.Equal(0, rig.DrawsBetween(0.5, At));
        Happen(rig, what);
        rig.RunUntil(At + 1.5);
        Assert.True(rig.DrawsBetween(At, At + 1.5) >= 1, $"{what}: no frame drawn");
        // The longest events take half a second to show or to play, so 1.5 seconds leaves room for
        // them before the quiet stretch begins.
        rig.RunUntil(At + 5);
        Assert.Equal(0, rig.DrawsBetween(At + 1.5, At + 5));
    }

    [Fact]
    public void A_still_screen_draws_its_first_frame_and_then_nothing()
    {
        var rig = new Rig(animated: false);
        rig.RunUntil(10);
        Assert.Equal([0.0], rig.Draws);
        // No per-frame step and nothing queued: after the first settling turns the stage stops stepping too.
        Assert.DoesNotContain(rig.Steps, t => t > 0.5);
    }

    [Fact]
    public void A_timed_task_is_drawn_on_the_turn_it_falls_due_and_an_animation_on_every_turn_while_it_runs()
    {
        var rig = new Rig();
        rig.RunUntil(At);
        // Started inside a step, as the app's tasks are, so the wait counts from this turn.
        rig.Stage.Post(() => rig.Stage.StartTask(async () =>
        {
            await rig.Stage.Wait(2);
            rig.Box.Color = new Rgba(200, 40, 40);
            rig.Player.Play("slide");
        }));
        rig.RunUntil(At + 4);
        var drawn = rig.Draws.Where(t => t > At).ToList();
        Assert.InRange(drawn[0], At + 2 - 1e-6, At + 2 + rig.Pacer.TurnSeconds);
        // The half-second slide: no turn without a frame from its start to its end.
        Assert.InRange(drawn[^1] - drawn[0], 0.4, 0.55);
        // A skipped turn would leave a gap of two turns, above the limit of one and a half.
        for (int i = 1; i < drawn.Count; i++) Assert.InRange(drawn[i] - drawn[i - 1], 0, 1.5 * rig.Pacer.TurnSeconds);
    }

    [Fact]
    public void A_timed_task_that_changes_nothing_steps_but_draws_nothing()
    {
        var rig = new Rig();
        rig.RunUntil(At);
        bool ran = false;
        rig.Stage.StartTask(async () => { await rig.Stage.Wait(0.5); ran = true; });
        rig.RunUntil(At + 3);
        // Shows that the wait ended and the task went on, so the absence of draws isn't just a
        // task that didn't run.
        Assert.True(ran);
        Assert.Equal(0, rig.DrawsBetween(0.5, At + 3));
    }

    [Fact]
    public void Per_frame_steps_at_rest_run_a_few_times_a_second_not_every_turn()
    {
        // The idle AnimationPlayer is what keeps this stage stepping; the rig without one stops.
        var rig = new Rig();
        rig.RunUntil(3);
        int steps = rig.Steps.Count(t => t >= 1 && t < 3);
        // About ten steps a second over two seconds, where stepping on every turn would give about
        // 120.
        Assert.InRange(steps, 18, 22);
    }

    [Fact]
    public void With_a_refresh_interval_a_resting_window_draws_once_per_interval()
    {
        var rig = new Rig(refresh: 1);
        rig.RunUntil(5.01);
        // Four or five, depending on where in the 4.51 seconds the first interval ends.
        Assert.InRange(rig.DrawsBetween(0.5, 5.01), 4, 5);
    }

    private sealed class ShowAfter : Component
    {
        public ScreenObject? Target;
        public double Time;

        protected override void Update()
        {
            // Past the mark this sets the same black on each update. The test's quiet stretch
            // therefore also requires that setting an unchanged colour draws nothing.
            if (Stage.Time >= Time) Target!.Color = new Rgba(0, 0, 0);
        }
    }
}
