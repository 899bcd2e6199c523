using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Desktop.Hosting;

/// <summary>Shows a toolkit stage: the window's size is the display size the app sees.</summary>
public sealed class StageFrameSource(Stage stage) : IFrameSource
{
    public Stage Stage => stage;

    public IReadOnlyList<DrawCommand> Frame(double elapsedSeconds, InputState input, int width, int height)
    {
        stage.DisplayWidth = width;
        stage.DisplayHeight = height;
        return stage.Frame(elapsedSeconds, input);
    }
}
