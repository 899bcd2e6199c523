using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// Keeps the boxes of the labels placed so far on one picture; a label that would touch one is left out,
/// so labels never cover each other. Earlier labels win: callers offer the most important first.
/// </summary>
internal sealed class LabelPlacer(float padding)
{
    private readonly List<SKRect> taken = [];

    public IReadOnlyList<SKRect> Taken => taken;

    public bool TryPlace(SKRect box)
    {
        var padded = SKRect.Inflate(box, padding, padding);
        foreach (var other in taken)
            if (other.IntersectsWith(padded)) return false;
        taken.Add(box);
        return true;
    }

    /// <summary>Takes a box with no test, for things that must show whatever else is there.</summary>
    public void Reserve(SKRect box) => taken.Add(box);
}
