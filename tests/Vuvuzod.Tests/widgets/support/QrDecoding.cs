using Quarl;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Vuvuzod.Tests.Widgets;

/// <summary>Reads QR codes from pixels with an independent decoder.</summary>
internal static class QrDecoding
{
    /// <summary>The text of the QR code in RGBA pixels (top row first), or null when none is found.</summary>
    public static string? Decode(byte[] rgba, int width, int height)
    {
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
        try { return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text; }
        catch (ReaderException) { return null; }
    }

    public static string? Decode(Color32[] pixels, int width, int height)
    {
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            rgba[i * 4] = pixels[i].R;
            rgba[i * 4 + 1] = pixels[i].G;
            rgba[i * 4 + 2] = pixels[i].B;
            rgba[i * 4 + 3] = pixels[i].A;
        }
        return Decode(rgba, width, height);
    }
}
