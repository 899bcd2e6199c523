namespace Zunda.Toolkit.Widgets;

/// <summary>Lays out its object's children its own way each time the object takes a new size with the window.</summary>
public sealed class FitStep : Component
{
    /// <summary>Places the children from the object's size as it is now; runs after the fitter moved them.</summary>
    public Action<ScreenObject>? Layout { get; set; }

    protected internal override void Fitted() => Layout?.Invoke(Object);
}
