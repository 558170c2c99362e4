using System.Runtime.InteropServices;

namespace Vuvuzod.Shell;

/// <summary>The identity of a file on its device, which a rename keeps: tells where a file went after renames.</summary>
internal readonly record struct FileId(ulong Device, ulong Inode)
{
    public override string ToString() => Device.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Inode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out FileId id)
    {
        id = default;
        int colon = text.IndexOf(':');
        if (colon <= 0
            || !ulong.TryParse(text.AsSpan(0, colon), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var device)
            || !ulong.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var inode)
            || inode == 0)
            return false;
        id = new FileId(device, inode);
        return true;
    }
}

/// <summary>
/// Renames that Linux does in one system call: two files exchanged atomically (each ends under the other's
/// name), and a move that never replaces a file. Elsewhere, or on a file system that cannot exchange, each
/// call says so and the caller moves files the portable way.
/// </summary>
internal static partial class FileSwap
{
    private const int AtFdCwd = -100;
    private const uint RenameNoReplace = 1;
    private const uint RenameExchange = 2;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxIno = 0x100;

    private const int ENOENT = 2;
    private const int EEXIST = 17;

    /// <summary>How a rename ended.</summary>
    public enum Result
    {
        Done,
        /// <summary>One of the two names (or a folder on the way) is not there.</summary>
        Missing,
        /// <summary>The target exists (a move that does not replace).</summary>
        Exists,
        /// <summary>Not possible here: another system, another file system, or two devices; move the portable way.</summary>
        Unsupported,
        Failed,
    }

    private static volatile bool s_unavailable = !OperatingSystem.IsLinux();

    /// <summary>For tests: behave as a system without these renames, so the portable moves are taken.</summary>
    internal static bool s_forceUnsupported;

    public static bool Available => !s_unavailable && !s_forceUnsupported;

    /// <summary>Puts <paramref name="a"/> under the name <paramref name="b"/> and <paramref name="b"/> under <paramref name="a"/>, in one step.</summary>
    public static Result Exchange(string a, string b, out int errno) => Rename(a, b, RenameExchange, out errno);

    /// <summary>Moves <paramref name="source"/> to <paramref name="target"/> unless a file is there already.</summary>
    public static Result MoveNoReplace(string source, string target, out int errno) => Rename(source, target, RenameNoReplace, out errno);

    private static Result Rename(string from, string to, uint flags, out int errno)
    {
        errno = 0;
        if (!Available) return Result.Unsupported;
        try
        {
            if (renameat2(AtFdCwd, from, AtFdCwd, to, flags) == 0) return Result.Done;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return Result.Unsupported;
        }
        errno = Marshal.GetLastPInvokeError();
        return errno switch
        {
            ENOENT => Result.Missing,
            EEXIST => Result.Exists,
            // EINVAL (the file system has no such rename), ENOSYS (nor the kernel), EXDEV (two devices), ENOTSUP.
            22 or 38 or 18 or 95 => Result.Unsupported,
            _ => Result.Failed,
        };
    }

    /// <summary>The identity of the file at <paramref name="path"/> (not following a final link); false when there is none or it cannot be told.</summary>
    public static unsafe bool TryGetId(string path, out FileId id)
    {
        id = default;
        if (!Available) return false;
        // The kernel's statx record is 256 bytes on every architecture; the fields read here sit at fixed offsets.
        byte* buffer = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxIno, buffer) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return false;
        }
        uint mask = *(uint*)buffer;
        if ((mask & StatxIno) == 0) return false;
        ulong inode = *(ulong*)(buffer + 32);
        ulong device = ((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140);
        if (inode == 0) return false;
        id = new FileId(device, inode);
        return true;
    }

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int renameat2(int olddirfd, string oldpath, int newdirfd, string newpath, uint flags);

    [LibraryImport("libc.so.6", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string pathname, int flags, uint mask, byte* statxbuf);
}
