namespace Vuvuzod.Shell;

/// <summary>One file of a resource list: its path relative to the resource root, its MD5 digest and its size.</summary>
public sealed class ResFileInfo
{
    public string name;
    public string? md5;
    public ulong length;
    // False when the list's length field could not be read (the entry then has length 0).
    internal bool hasLength = true;

    public ResFileInfo(string name, string? md5, ulong length)
    {
        this.name = name;
        this.md5 = md5;
        this.length = length;
    }

    public override string ToString() => name + "|" + md5 + "|" + length;
}
