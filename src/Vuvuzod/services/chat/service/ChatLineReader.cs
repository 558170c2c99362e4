using System.Text;

namespace Vuvuzod.Services;

/// <summary>
/// Reads newline-ended UTF-8 lines from a stream. A line longer than the limit ends the reading with an
/// error, so a peer that never ends its line cannot make the reader hold unbounded memory; a last line
/// without its newline is no complete message and is dropped.
/// </summary>
internal sealed class ChatLineReader(Stream stream, int maxLineBytes = ChatLineReader.DefaultMaxLineBytes)
{
    public const int DefaultMaxLineBytes = 1 << 20;

    private byte[] m_buffer = new byte[16 * 1024];
    private int m_start, m_end;

    /// <summary>The next line without its line break, or null at the end of the stream.</summary>
    public string? ReadLine()
    {
        // Counted from the start of the line, which moves when the buffer is compacted.
        int scanned = 0;
        while (true)
        {
            int from = m_start + scanned;
            int nl = Array.IndexOf(m_buffer, (byte)'\n', from, m_end - from);
            if (nl >= 0)
            {
                int length = nl - m_start;
                if (length > 0 && m_buffer[nl - 1] == '\r') length--;
                var line = Encoding.UTF8.GetString(m_buffer, m_start, length);
                m_start = nl + 1;
                return line;
            }
            scanned = m_end - m_start;
            if (scanned > maxLineBytes) throw new ChatServiceException($"a line longer than {maxLineBytes} bytes");
            MakeRoom();
            int n = stream.Read(m_buffer, m_end, m_buffer.Length - m_end);
            if (n <= 0) return null;
            m_end += n;
        }
    }

    private void MakeRoom()
    {
        if (m_end < m_buffer.Length) return;
        int pending = m_end - m_start;
        if (m_start > 0)
        {
            Buffer.BlockCopy(m_buffer, m_start, m_buffer, 0, pending);
            m_start = 0;
            m_end = pending;
            if (m_end < m_buffer.Length) return;
        }
        Array.Resize(ref m_buffer, m_buffer.Length * 2);
    }
}
