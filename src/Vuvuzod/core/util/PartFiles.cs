namespace Vuvuzod.Core;

/// <summary>
/// Every file the client writes lands first in a sibling with <see cref="Suffix"/> and is renamed into
/// place once complete, so a write stopped half-way never leaves a truncated file under the real name.
/// </summary>
internal static class PartFiles
{
    /// <summary>Suffix of a file being written; such a file is never read as a resource.</summary>
    public const string Suffix = ".quarlpart";
}
