/*
 * Tells PNG from JPEG by the leading bytes, then reads PNG sizes at fixed offsets, while
 * TryReadJpeg walks the segments until it meets a frame header. A false result can still carry a
 * format, because a zero width or height is rejected after the format is set.
 */
using System.Buffers.Binary;

namespace Zunda.Toolkit.Drawing;

public enum PictureFormat { Unknown, Png, Jpeg }

/// <summary>Reads a picture's format and pixel size from its header (PNG IHDR, JPEG start-of-frame) without decoding it.</summary>
public static class PictureInfo
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out PictureFormat format, out int width, out int height)
    {
        format = PictureFormat.Unknown;
        width = height = 0;
        // 24 bytes cover the signature (8), chunk length (4), "IHDR" (4), width (4) and height
        // (4), so the slices below stay in range.
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(PngSignature) && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            // Clamped because a plain cast would turn values above int.MaxValue negative.
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4)));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4)));
            format = PictureFormat.Png;
            return width > 0 && height > 0;
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
            return TryReadJpeg(bytes, out format, out width, out height);
        return false;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> bytes, out PictureFormat format, out int width, out int height)
    {
        format = PictureFormat.Unknown;
        width = height = 0;
        int i = 2;
        while (i + 3 < bytes.Length)
        {
            if (bytes[i] != 0xFF) return false;
            byte marker = bytes[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD8)) { i += 2; continue; } // no length
            if (marker == 0xD9 || marker == 0xDA) return false; // image data began without a frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 2, 2));
            if (length < 2) return false;
            // C4, C8 and CC fall inside the range but do not start a frame.
            bool startOfFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (startOfFrame)
            {
                // Marker (2), length (2) and precision (1) precede the height, so the width ends
                // at i + 8.
                if (i + 9 > bytes.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 7, 2));
                format = PictureFormat.Jpeg;
                return width > 0 && height > 0;
            }
            // The length counts its own two bytes but not the marker: 16 at i = 2 leads to 20.
            i += 2 + length;
        }
        return false;
    }
}
