namespace Zunda.Toolkit.Threading;

/// <summary>
/// Sends await continuations back to the stage's main loop. With an owner, a continuation whose owner
/// object is gone (destroyed, or its screen closed) is dropped instead of run.
/// </summary>
internal sealed class MainLoopContext(Stage stage, ScreenObject? owner) : SynchronizationContext
{
    public ScreenObject? Owner { get; } = owner;

    public bool OwnerAlive => Owner == null || Owner.IsAlive;

    public override void Post(SendOrPostCallback d, object? state) => stage.Post(() =>
    {
        if (!OwnerAlive) return;
        RunInside(() => d(state));
    });

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (stage.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        stage.Post(() =>
        {
            try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); }
        });
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs code with this context current, so its awaits come back here.</summary>
    public void RunInside(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { action(); }
        finally { SetSynchronizationContext(previous); }
    }
}
