namespace Testing.Archives;

/// <summary>Damages a zip the way a bad disk or download can: its end record's entry counts no longer match its directory.</summary>
public static class ZipEndRecord
{
    /// <summary>A copy of <paramref name="zip"/> whose end record counts (this disk's and the whole) are moved by <paramref name="delta"/>.</summary>
    public static byte[] WithEntryCount(byte[] zip, int delta)
    {
        var data = (byte[])zip.Clone();
        int end = data.Length - 22;
        while (end >= 0 && !(data[end] == 0x50 && data[end + 1] == 0x4B && data[end + 2] == 0x05 && data[end + 3] == 0x06)) end--;
        if (end < 0) throw new InvalidDataException("no zip end record");
        for (int at = end + 8; at <= end + 10; at += 2)
        {
            int count = (data[at] | data[at + 1] << 8) + delta;
            data[at] = (byte)count;
            data[at + 1] = (byte)(count >> 8);
        }
        return data;
    }

    /// <summary>Rewrites the zip file at <paramref name="path"/> so its end record claims one entry more than it holds.</summary>
    public static void ClaimOneEntryMore(string path) => File.WriteAllBytes(path, WithEntryCount(File.ReadAllBytes(path), +1));
}
