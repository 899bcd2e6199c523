namespace Zunda.Toolkit;

/// <summary>Screens by name: each name has a builder that creates the screen's objects and components.</summary>
public sealed class ScreenRegistry
{
    private readonly Stage stage;
    private readonly Dictionary<string, Action<Screen>> builders = new(StringComparer.Ordinal);

    internal ScreenRegistry(Stage stage) => this.stage = stage;

    /// <summary>Registers (or replaces) the builder of a screen.</summary>
    public void Register(string name, Action<Screen> build) => builders[name] = build;

    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>
    /// Requests the screen: the open screen and all its objects close after the running step returns
    /// (at the end of the current frame), then the new one is built and its components created.
    /// Outside any step it happens at once.
    /// </summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No screen named '{name}'.", nameof(name));
        stage.RequestScreen(name);
    }

    internal Action<Screen> BuilderOf(string name) => builders[name];
}
