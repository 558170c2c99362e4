using StbImageWriteSharp;

namespace Vuvuzod.Tests.Support;

/// <summary>A PNG file of one colour: every channel of every pixel holds <c>value</c>.</summary>
public static class TestPng
{
    public static byte[] Bytes(int width, int height, byte value = 255)
    {
        var data = new byte[width * height * 4];
        Array.Fill(data, value);
        using var s = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }
}
