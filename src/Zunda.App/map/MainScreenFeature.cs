using Zunda.Realtime;

namespace Zunda.App.Map;

/// <summary>
/// A feature's controller: a component on the main screen's map object beside <see cref="Master"/>. Its listeners
/// are detached when the screen closes.
/// </summary>
public abstract class MainScreenFeature : AppComponent
{
    private IMainScreen? main;
    private readonly List<IDisposable> listeners = new();

    protected IMainScreen Main =>
        main ??= Object.Get<Master>() ?? throw new InvalidOperationException($"{GetType().Name} is not on the main screen's map.");

    protected IRealtimeDatabase Database => Main.Database;

    /// <summary>Adds a value listener that is detached when the main screen closes.</summary>
    protected IDisposable Listen(DbPath path, Action<Snapshot> handler)
    {
        var listener = Database.ListenValue(path, handler);
        listeners.Add(listener);
        return listener;
    }

    /// <summary>Detaches a listener of <see cref="Listen"/> before the screen closes.</summary>
    protected void Forget(IDisposable listener)
    {
        listener.Dispose();
        listeners.Remove(listener);
    }

    protected override void OnDestroy()
    {
        foreach (var listener in listeners) listener.Dispose();
        listeners.Clear();
    }
}

public static class MainScreenFeatures
{
    /// <summary>The screen's controller of type <typeparamref name="T"/>, added to its map object the first time it is asked for.</summary>
    public static T Feature<T>(this Master master) where T : MainScreenFeature, new() =>
        master.Object.Get<T>() ?? master.Object.Add<T>();
}
