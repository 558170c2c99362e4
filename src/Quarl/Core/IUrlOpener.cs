namespace Quarl;

/// <summary>Hands an address to whatever shows it to the user (a browser on the desktop).</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; answers whether it was handed on (refused and failed addresses answer false).</summary>
    bool Open(string? url);
}
