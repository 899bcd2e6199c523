using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Tests;

/// <summary>A stage with a virtual clock whose step failures fail the test instead of going to stderr.</summary>
internal static class TestStage
{
    public static Stage Create(int width = 1080, int height = 1920)
    {
        var stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        stage.Error += e => throw new Xunit.Sdk.XunitException("step failed: " + e);
        return stage;
    }

    /// <summary>Registers a screen and opens it at once.</summary>
    public static Screen Open(this Stage stage, string name, Action<Screen> build)
    {
        stage.Screens.Register(name, build);
        stage.Screens.Load(name);
        return stage.CurrentScreen!;
    }

    public static ScreenObject Box(this ScreenObject parent, string name, float x, float y, float w, float h, Rgba? color = null)
    {
        var o = parent.AddChild(name);
        o.Position = new Vector2(x, y);
        o.Size = new Vector2(w, h);
        if (color is { } c) o.Color = c;
        return o;
    }
}

/// <summary>Records calls for lifecycle assertions.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Log = new();
    public int Creates, Updates;
    public string Label = "";
    public Action? OnCreate;
    protected override void Create() { Creates++; Log.Add("create " + Label); OnCreate?.Invoke(); }
    protected override void Update() => Updates++;
}
