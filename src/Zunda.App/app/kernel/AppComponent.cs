using Zunda.App.Platform;
using Zunda.Toolkit;

namespace Zunda.App;

/// <summary>A component of the app: reaches the platform services of its stage.</summary>
public abstract class AppComponent : Component
{
    protected AppServices App => AppServices.Of(Stage);
    protected Preferences Prefs => App.Preferences;
    protected Log Log => App.Log;

    /// <summary>Loads a screen by name; it opens once the running step returns.</summary>
    protected void LoadScreen(string name) => Stage.Screens.Load(name);

    protected float Aspect => LayoutRule.Aspect(Stage);
}
