using Zunda.Toolkit.Drawing;

namespace Zunda.App.Devices;

/// <summary>The outcome of decoding one camera picture text.</summary>
public sealed record CamPictureResult(byte[]? Bytes, string Cleaned, string? Problem)
{
    public bool Ok => Bytes != null;
}

/// <summary>
/// A camera picture as the cameras write it: Base64 JPEG, maybe behind "data:image/jpeg;base64," and with "+", "/"
/// and "=" written "%2B", "%2F", "%3D". Cleaned in that order, then decoded; anything that is not a JPEG of a
/// sensible size is refused, so a bad picture never replaces a good one.
/// </summary>
public static class CamPicture
{
    public const string DataPrefix = "data:image/jpeg;base64,";
    /// <summary>The longest picture text taken (the database refuses longer ones too).</summary>
    public const int MaxTextLength = 1_500_000;
    public const int MaxSide = 4096;

    public static string Clean(string text) =>
        text.Replace(DataPrefix, "", StringComparison.Ordinal)
            .Replace("%2B", "+", StringComparison.Ordinal)
            .Replace("%2F", "/", StringComparison.Ordinal)
            .Replace("%3D", "=", StringComparison.Ordinal);

    public static CamPictureResult Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new(null, "", "no picture text");
        if (text.Length > MaxTextLength) return new(null, "", $"picture text too large ({text.Length} characters)");
        var cleaned = Clean(text);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(cleaned); }
        catch (FormatException) { return new(null, cleaned, "not Base64"); }
        if (!PictureInfo.TryReadSize(bytes, out var format, out var width, out var height) || format != PictureFormat.Jpeg)
            return new(null, cleaned, "not a JPEG picture");
        if (width > MaxSide || height > MaxSide) return new(null, cleaned, $"picture too large ({width}×{height})");
        return new(bytes, cleaned, null);
    }
}
