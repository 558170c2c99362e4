using System.Buffers.Binary;
using System.Text;

namespace Vuvuzod.Shell;

/// <summary>
/// A message body for the socket client: integers little-endian, floats and doubles big-endian, a
/// string as a 16-bit length and its UTF-8 bytes, a byte array as a 32-bit length and its bytes.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    private readonly MemoryStream m_stream;
    private BinaryWriter? m_writer;
    private BinaryReader? m_reader;

    /// <summary>A buffer to write.</summary>
    public ByteBuffer()
    {
        m_stream = new MemoryStream();
        m_writer = new BinaryWriter(m_stream, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>A buffer to read <paramref name="data"/> from.</summary>
    public ByteBuffer(byte[] data)
    {
        m_stream = data is null ? new MemoryStream() : new MemoryStream(data, writable: false);
        m_reader = new BinaryReader(m_stream, Encoding.UTF8, leaveOpen: true);
    }

    private BinaryWriter Writer => m_writer ?? throw new InvalidOperationException("ByteBuffer is not writable");
    private BinaryReader Reader => m_reader ?? throw new InvalidOperationException("ByteBuffer is not readable");

    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteInt(int v) => Writer.Write(v);
    public void WriteShort(ushort v) => Writer.Write(v);
    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>A 16-bit length and the UTF-8 bytes; a text longer than 65,535 bytes cannot be framed.</summary>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? string.Empty);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"String of {bytes.Length} bytes is longer than a 16-bit length can tell");
        Writer.Write((ushort)bytes.Length);
        Writer.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        v ??= [];
        Writer.Write(v.Length);
        Writer.Write(v);
    }

    /// <summary>A Lua byte string, written as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Reader.ReadByte();
    public int ReadInt() => Reader.ReadInt32();
    public ushort ReadShort() => Reader.ReadUInt16();
    public long ReadLong() => Reader.ReadInt64();
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(8));

    /// <summary>
    /// Reads the 16-bit length as unsigned, so every length <see cref="WriteString"/> can write (up to
    /// 65,535 bytes) comes back, not only those below 32,768.
    /// </summary>
    public string ReadString()
    {
        int length = Reader.ReadUInt16();
        return Encoding.UTF8.GetString(ReadExactly(length));
    }

    public byte[] ReadBytes()
    {
        int length = Reader.ReadInt32();
        if (length < 0 || length > m_stream.Length - m_stream.Position) throw new EndOfStreamException("Byte array length " + length + " runs past the buffer");
        return ReadExactly(length);
    }

    /// <summary>A byte array, handed to Lua as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    private byte[] ReadExactly(int count)
    {
        var bytes = Reader.ReadBytes(count);
        if (bytes.Length != count) throw new EndOfStreamException($"Needed {count} bytes, {bytes.Length} remain");
        return bytes;
    }

    /// <summary>Flushes and gives the whole content of the stream.</summary>
    public byte[] ToBytes()
    {
        m_writer?.Flush();
        return m_stream.ToArray();
    }

    public void Flush() => m_writer?.Flush();

    public void Close()
    {
        m_writer?.Dispose();
        m_reader?.Dispose();
        m_writer = null;
        m_reader = null;
        m_stream.Dispose();
    }

    public void Dispose() => Close();
}
