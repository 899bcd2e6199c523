using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Desktop.Hosting;

/// <summary>What the window shows: one draw list per frame for the window's current size.</summary>
public interface IFrameSource
{
    IReadOnlyList<DrawCommand> Frame(double elapsedSeconds, InputState input, int width, int height);

    /// <summary>The stage behind the frames, whose queued work tells the window when to step; null for a fixed scene.</summary>
    Zunda.Toolkit.Stage? Stage => null;
}
