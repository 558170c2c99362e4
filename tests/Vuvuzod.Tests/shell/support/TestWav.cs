namespace Vuvuzod.Tests.Support;

/// <summary>A short mono 16-bit PCM WAV file, a rising ramp so its samples are not all silence.</summary>
public static class TestWav
{
    public static byte[] Bytes(int frames = 800, int frequency = 8000)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        int dataSize = frames * 2;
        w.Write("RIFF"u8); w.Write(36 + dataSize); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(frequency); w.Write(frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataSize);
        for (int i = 0; i < frames; i++) w.Write((short)(i * 30 % 30000));
        w.Flush();
        return s.ToArray();
    }
}
