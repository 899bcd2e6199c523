/*
 * Checks how work started with StartTask or queued with Post gets back onto the stage's main loop.
 * Each stage test builds a stage, starts work on a Probe or posts to the stage, then moves frames
 * on by hand with Step, RunFor or RunUntil, so nothing resumes between those calls. Code after an
 * await leaves its mark in a local variable, which shows whether, and on which thread, it ran. The
 * last test covers RealClock alone.
 */
using Zunda.Toolkit.Timing;

namespace Zunda.Toolkit.Tests;

public class TimedTaskTests
{
    /// <summary>
    /// The limit is inclusive: a 3-second wait is still pending after 2.9 and done after exactly
    /// 3.0.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(2.9, false)]
    [InlineData(3.0, true)]
    [InlineData(20.0, true)]
    public void WaitCompletesOnTheVirtualClock(double elapsed, bool done)
    {
        var stage = TestStage.Create();
        bool finished = false;
        var probe = new Probe();
        stage.Open("S", s => s.Add("o").Add(probe));
        probe.StartTask(async () => { await probe.Wait(3.0); finished = true; });
        stage.RunFor(elapsed);
        Assert.Equal(done, finished);
    }

    [Fact]
    public void TaskOfAClosedScreenNeverResumes()
    {
        var stage = TestStage.Create();
        var probe = new Probe();
        int resumed = 0;
        stage.Screens.Register("Other", s => s.Add("x"));
        stage.Open("S", s => s.Add("o").Add(probe));
        probe.StartTask(async () => { await probe.Wait(1); resumed++; await probe.Wait(1); resumed++; });
        // At 1.5 the first wait has ended and the second is half way, so the screen closes with a
        // wait pending.
        stage.RunFor(1.5);
        Assert.Equal(1, resumed);
        stage.Screens.Load("Other");
        stage.RunFor(5);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void TaskOfADestroyedObjectNeverResumesButOthersDo()
    {
        var stage = TestStage.Create();
        var doomed = new Probe();
        var survivor = new Probe();
        var resumed = new List<string>();
        stage.Open("S", s => { s.Add("a").Add(doomed); s.Add("b").Add(survivor); });
        doomed.StartTask(async () => { await doomed.Wait(1); resumed.Add("doomed"); });
        survivor.StartTask(async () => { await survivor.Wait(1); resumed.Add("survivor"); });
        stage.Step();
        doomed.Object.Destroy();
        stage.RunFor(2);
        Assert.Equal(new[] { "survivor" }, resumed);
    }

    [Fact]
    public void PostFromAnotherThreadRunsOnTheMainLoop()
    {
        var stage = TestStage.Create();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // Join ensures the post has been made before the first assertion, so -1 there means queued
        // but not yet run.
        var poster = new Thread(() => stage.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        poster.Join();
        Assert.Equal(-1, ranOn);
        stage.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void AwaitOfThreadPoolWorkResumesOnTheMainLoopAndIsDroppedWhenTheOwnerIsGone()
    {
        var stage = TestStage.Create();
        var keeper = new Probe();
        var doomed = new Probe();
        int mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = new List<(string, int)>();
        // The gate holds both pool tasks until doomed is destroyed; without it, one could finish
        // first and the test would depend on timing.
        var gate = new TaskCompletionSource();
        stage.Open("S", s => { s.Add("k").Add(keeper); s.Add("d").Add(doomed); });
        keeper.StartTask(async () => { await Task.Run(() => gate.Task.Wait()); resumedOn.Add(("keeper", Environment.CurrentManagedThreadId)); });
        doomed.StartTask(async () => { await Task.Run(() => gate.Task.Wait()); resumedOn.Add(("doomed", Environment.CurrentManagedThreadId)); });
        doomed.Object.Destroy();
        gate.SetResult();
        Assert.True(stage.RunUntil(() => resumedOn.Count > 0, 5));
        // The extra frames give a wrongly kept "doomed" continuation time to show up in the list.
        stage.RunFor(0.5);
        Assert.Equal(new[] { ("keeper", mainThread) }, resumedOn);
    }

    [Fact]
    public void WorkQueuedByWorkWaitsForTheNextFrame()
    {
        var stage = TestStage.Create();
        long ranInFrame = -1;
        // The first step runs the outer action, which queues the inner one; that runs in the
        // second step, where FrameCount reads 2.
        stage.Post(() => stage.Post(() => ranInFrame = stage.FrameCount));
        stage.Step();
        Assert.Equal(-1, ranInFrame);
        stage.Step();
        Assert.Equal(2, ranInFrame);
    }

    [Fact]
    public void FailingTaskIsReportedAndTheLoopGoesOn()
    {
        // Built directly because the handler from TestStage.Create would throw on the very error
        // this test collects.
        var stage = new Stage();
        var errors = new List<Exception>();
        stage.Error += errors.Add;
        var probe = new Probe();
        stage.Open("S", s => s.Add("o").Add(probe));
        probe.StartTask(async () => { await probe.Wait(0.5); throw new InvalidOperationException("boom"); });
        stage.RunFor(1);
        Assert.Equal("boom", Assert.Single(errors).Message);
        Assert.True(probe.Updates > 0);
    }

    [Fact]
    public void RealClockIgnoresFrameTimes()
    {
        var clock = new RealClock();
        double before = clock.Now;
        clock.Advance(100);
        // Had Advance counted, Now would have jumped by 100; the limit of 50 leaves ample room for
        // real time passing.
        Assert.True(clock.Now - before < 50);
    }
}
