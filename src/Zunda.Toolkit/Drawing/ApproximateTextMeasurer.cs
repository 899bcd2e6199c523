using System.Numerics;

namespace Zunda.Toolkit.Drawing;

/// <summary>Font-free text measure (a fixed advance per character) so layout works without a window.</summary>
public sealed class ApproximateTextMeasurer(float advance = 0.55f) : ITextMeasurer
{
    public Vector2 Measure(string text, float size)
    {
        int count = 0;
        foreach (var ch in text)
            if (!char.IsLowSurrogate(ch)) count++;
        return new Vector2(count * advance * size, size);
    }
}
