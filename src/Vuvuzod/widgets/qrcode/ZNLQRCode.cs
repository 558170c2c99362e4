using QRCoder;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>Turns a text into a texture of its QR code (ISO/IEC 18004), encoded from the text's UTF-8 bytes.</summary>
public static class ZNLQRCode
{
    public const int TextureSize = 256;

    // Larger pictures than this are not what a screen shows; refusing them keeps a bad size from
    // asking for gigabytes.
    public const int MaxSize = 4096;

    private static readonly Color32 s_dark = new(0, 0, 0, 255);
    private static readonly Color32 s_light = new(255, 255, 255, 255);

    /// <summary>A 256 × 256 texture showing the QR code of <paramref name="contentText"/>, or null for an empty text or one that cannot be encoded.</summary>
    public static Texture2D? CreateQRTexture(string? contentText, int margin)
    {
        if (string.IsNullOrEmpty(contentText)) return null;
        var pixels = Encode(contentText, TextureSize, TextureSize, margin);
        if (pixels is null) return null;
        var texture = new Texture2D(TextureSize, TextureSize, "QR code");
        texture.SetPixels32(pixels);
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The QR code of <paramref name="textForEncoding"/> as <paramref name="width"/> × <paramref name="height"/>
    /// dark and light pixels, top row first: the symbol scaled to fill the picture, with a light border of
    /// <paramref name="margin"/> modules around it. Null, with a log line, when the text cannot be encoded
    /// (too long for any symbol, for instance) or the size is not one a picture can have.
    /// </summary>
    public static Color32[]? Encode(string? textForEncoding, int width, int height, int margin)
    {
        if (string.IsNullOrEmpty(textForEncoding)) return null;
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            ZNLUtil.LogError(nameof(ZNLQRCode), $"cannot draw a QR code of {width} x {height} pixels");
            return null;
        }
        margin = Math.Clamp(margin, 0, 64);
        bool[,] modules;
        try { modules = Symbol(textForEncoding); }
        catch (Exception e) when (e is QRCoder.Exceptions.DataTooLongException or ArgumentException or InvalidOperationException)
        {
            ZNLUtil.LogError(nameof(ZNLQRCode), $"cannot encode a text of {textForEncoding.Length} characters: {e.Message}");
            return null;
        }
        int n = modules.GetLength(0);
        int units = n + 2 * margin;
        var pixels = new Color32[width * height];
        Array.Fill(pixels, s_light);
        int side = Math.Min(width, height);
        int unit = side / units;
        if (unit >= 1)
        {
            // Whole pixels per module keep every module the same size; what is left over widens the border.
            int x0 = (width - unit * n) / 2, y0 = (height - unit * n) / 2;
            for (int my = 0; my < n; my++)
                for (int mx = 0; mx < n; mx++)
                {
                    if (!modules[my, mx]) continue;
                    for (int py = 0; py < unit; py++)
                        Array.Fill(pixels, s_dark, (y0 + my * unit + py) * width + x0 + mx * unit, unit);
                }
            return pixels;
        }
        // Smaller than a pixel per module: each pixel takes the module under its centre.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int mx = (int)((x + 0.5) * units / width) - margin, my = (int)((y + 0.5) * units / height) - margin;
                if ((uint)mx < (uint)n && (uint)my < (uint)n && modules[my, mx]) pixels[y * width + x] = s_dark;
            }
        return pixels;
    }

    /// <summary>The symbol's modules without the encoder's quiet zone, [row, column] from the top left; true is dark.</summary>
    public static bool[,] Symbol(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.Default, forceUtf8: true, utf8BOM: false, eciMode: QRCodeGenerator.EciMode.Utf8);
        var matrix = data.ModuleMatrix;
        int full = matrix.Count;
        int n = 17 + 4 * data.Version;
        int quiet = (full - n) / 2;
        var modules = new bool[n, n];
        for (int y = 0; y < n; y++)
        {
            var row = matrix[y + quiet];
            for (int x = 0; x < n; x++) modules[y, x] = row[x + quiet];
        }
        return modules;
    }
}
