using System.Globalization;

namespace Zunda.Desktop.Hosting;

/// <summary>Flags of the window itself, taken out of the command line before the app's settings read the rest.</summary>
public sealed record DesktopFlags(bool GlyphTest, string[] Rest)
{
    public static DesktopFlags Extract(string[] args)
    {
        bool glyphTest = args.Contains("--glyph-test");
        return new DesktopFlags(glyphTest, args.Where(a => a != "--glyph-test").ToArray());
    }

    /// <summary>"540x960" → (540, 960); null for anything else, including sizes too small to use.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= 100 and <= 16384 && h is >= 100 and <= 16384 ? (w, h) : null;
    }

    /// <summary>The value after <paramref name="name"/> in the command line, if any.</summary>
    public static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
