namespace Zunda.App.Map;

/// <summary>
/// The main screen's per-frame steps, kept in <see cref="FrameStep"/> order whoever adds them and whenever; steps
/// of one order run in the order they were added.
/// </summary>
public sealed class MainScreenSteps
{
    private readonly List<(FrameStep Order, Action Run)> steps = new();

    public void Add(FrameStep order, Action run)
    {
        var at = steps.FindLastIndex(s => s.Order <= order) + 1;
        steps.Insert(at, (order, run));
    }

    /// <summary>The steps' orders as they will run.</summary>
    public IReadOnlyList<FrameStep> Order => steps.Select(s => s.Order).ToList();

    public void Run()
    {
        foreach (var (_, run) in steps) run();
    }
}
