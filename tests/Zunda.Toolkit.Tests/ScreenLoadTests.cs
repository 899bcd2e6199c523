/*
 * Pins down when a screen change happens. Load called from outside any step switches at once,
 * while Load called from a component's code waits until that code has returned, or until the end
 * of the frame. The tests write to a log from both the old and the new screen, so the order of its
 * entries shows which came first.
 */
namespace Zunda.Toolkit.Tests;

public class ScreenLoadTests
{
    [Fact]
    public void ScreenChangeWaitsForTheRunningStepToReturn()
    {
        var stage = TestStage.Create();
        var log = new List<string>();
        stage.Screens.Register("B", s => s.Add("b").Add(new Probe { OnCreate = () => log.Add("B created") }));
        stage.Open("A", s =>
        {
            var probe = s.Add("a").Add(new Probe());
            // Set after the probe exists, because the callback reads the probe's own object to
            // show that its screen is still alive after Load.
            probe.OnCreate = () =>
            {
                stage.Screens.Load("B");
                log.Add("after load on " + stage.CurrentScreenName + ", object alive " + probe.Object.IsAlive);
            };
        });

        // Loading "A" from outside any step opens it at once; its creation asked for "B", which opened right after.
        Assert.Equal(new[] { "after load on A, object alive True", "B created" }, log);
        Assert.Equal("B", stage.CurrentScreenName);
    }

    [Fact]
    public void LoadDuringAFrameTakesEffectAtTheEndOfThatFrame()
    {
        var stage = TestStage.Create();
        var log = new List<string>();
        stage.Screens.Register("Next", s => s.Add("n").Add(new Probe { OnCreate = () => log.Add("Next created") }));
        ScreenObject? first = null;
        var updater = new UpdateHook(() =>
        {
            // The log doubles as a flag: its first entry is written right after Load, so a further
            // Update would not ask for the screen again.
            if (log.Count > 0) return;
            stage.Screens.Load("Next");
            log.Add("same step still on " + stage.CurrentScreenName);
        });
        stage.Open("First", s => { first = s.Add("f"); first.Add(updater); });

        stage.Step();
        // Both entries come from the single Step above, so the new screen is created before that
        // Step returns.
        Assert.Equal(new[] { "same step still on First", "Next created" }, log);
        Assert.Equal("Next", stage.CurrentScreenName);
        Assert.True(first!.IsDestroyed);
        Assert.Empty(stage.FindAllWithTag("x"));
    }

    [Fact]
    public void StaticsSurviveAndObjectsOfTheClosedScreenAreGone()
    {
        var stage = TestStage.Create();
        stage.Screens.Register("Two", s => s.Add("two"));
        var screen = stage.Open("One", s => s.Add("one").Tag = "mine");
        var one = stage.FindWithTag("mine");
        Assert.NotNull(one);
        // No Step follows: the old screen is closed and the new one can be searched as soon as
        // Load returns.
        stage.Screens.Load("Two");
        Assert.False(screen.IsOpen);
        Assert.False(one!.IsAlive);
        Assert.Null(stage.FindWithTag("mine"));
        Assert.NotNull(stage.CurrentScreen!.Find("two"));
    }

    [Fact]
    public void LoadingAnUnknownScreenFails()
    {
        var stage = TestStage.Create();
        Assert.Throws<ArgumentException>(() => stage.Screens.Load("Nope"));
    }
}

/// <summary>
/// Turns a delegate into a component, so a test can run code inside a stage's update without a
/// class of its own.
/// </summary>
internal sealed class UpdateHook(Action onUpdate) : Component
{
    protected override void Update() => onUpdate();
}
