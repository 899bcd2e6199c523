namespace Zunda.App.Platform;

/// <summary>Recognises the picture formats the window can draw by their signatures.</summary>
public static class PictureFormat
{
    private static ReadOnlySpan<byte> Png => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPicture(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Png) || (bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF);
}
