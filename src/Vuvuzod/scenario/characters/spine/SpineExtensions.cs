using Quarl.Characters.Skeletons;

namespace Vuvuzod.Scenario.Characters;

/// <summary>Helpers over skeleton skins.</summary>
public static class SpineExtensions
{
    /// <summary>The (slot index, attachment name) key of every attachment of <paramref name="original"/>, in the skin's order.</summary>
    public static (int SlotIndex, string Name)[] GetAttachmentsKeys(this Skin original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.GetAttachmentKeys();
    }
}
