using StbImageSharp;
using ZXing;
using ZXing.Common;

namespace Pelmora.Game.Platform;

/// <summary>
/// Reads the text of a QR code from a picture: an image file (PNG, JPEG, BMP, ...) or raw RGBA pixels. Pure managed
/// code, safe on any thread; a picture that holds no readable code gives null.
/// </summary>
public static class QRImageDecoder
{
    /// <summary>Pictures larger than this are refused rather than decoded (a bad file must not eat the memory).</summary>
    public const int MaxSide = 8192;

    /// <summary>Files larger than this are not read.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>The text of the first QR code in the picture file; null when there is none. Fails with IOException for a file that cannot be read.</summary>
    public static string? DecodeFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("No such picture.", path);
        }
        if (info.Length > MaxFileBytes)
        {
            throw new IOException("The picture is too large.");
        }
        return DecodeImage(File.ReadAllBytes(path));
    }

    /// <summary>The text of the first QR code in an encoded picture; null when it holds none or is no picture.</summary>
    public static string? DecodeImage(byte[] encoded)
    {
        ImageResult image;
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            ImageInfo? info = ImageInfo.FromStream(stream);
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                return null;
            }
            stream.Position = 0;
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return null;
        }
        return DecodeRgba(image.Data, image.Width, image.Height);
    }

    /// <summary>The text of the first QR code in RGBA pixels (4 bytes a pixel, rows top to bottom); null when there is none.</summary>
    public static string? DecodeRgba(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || rgba.Length < (long)width * height * 4)
        {
            return null;
        }
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions
            {
                PossibleFormats = new[] { BarcodeFormat.QR_CODE },
                TryHarder = true,
            },
        };
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        Result? result = reader.Decode(source);
        return result?.Text;
    }
}
