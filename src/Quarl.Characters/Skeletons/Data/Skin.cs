namespace Quarl.Characters.Skeletons;

/// <summary>One attachment of a skin, under the slot it belongs to and the name the slot knows it by.</summary>
public readonly record struct SkinEntry(int SlotIndex, string Name, Attachment Attachment);

/// <summary>
/// A set of attachments by (slot, name). A skeleton wears one skin; a name the skin lacks falls back to the
/// skeleton data's default skin. Entries keep the order they were first added in.
/// </summary>
public sealed class Skin
{
    private readonly List<SkinEntry> _entries = new();
    private readonly Dictionary<(int, string), int> _index = new();

    public Skin(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The attachments in the order they were first added.</summary>
    public IReadOnlyList<SkinEntry> Entries => _entries;

    public int Count => _entries.Count;

    /// <summary>Puts <paramref name="attachment"/> under (slot, name), replacing one that was there (it keeps its place).</summary>
    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slotIndex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(attachment);
        if (_index.TryGetValue((slotIndex, name), out int i)) _entries[i] = new SkinEntry(slotIndex, name, attachment);
        else
        {
            _index[(slotIndex, name)] = _entries.Count;
            _entries.Add(new SkinEntry(slotIndex, name, attachment));
        }
    }

    /// <summary>The attachment under (slot, name), or null.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) =>
        name is not null && _index.TryGetValue((slotIndex, name), out int i) ? _entries[i].Attachment : null;

    /// <summary>Removes the attachment under (slot, name); answers whether there was one.</summary>
    public bool RemoveAttachment(int slotIndex, string name)
    {
        if (!_index.Remove((slotIndex, name), out int i)) return false;
        _entries.RemoveAt(i);
        for (int k = i; k < _entries.Count; k++) _index[(_entries[k].SlotIndex, _entries[k].Name)] = k;
        return true;
    }

    /// <summary>Adds every attachment of <paramref name="other"/> (the same attachment objects).</summary>
    public void AddSkin(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var e in other._entries) SetAttachment(e.SlotIndex, e.Name, e.Attachment);
    }

    /// <summary>Adds a copy of every attachment of <paramref name="other"/>, so changing them leaves <paramref name="other"/> alone.</summary>
    public void CopySkin(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var e in other._entries) SetAttachment(e.SlotIndex, e.Name, e.Attachment.Copy());
    }

    /// <summary>The (slot, name) keys of every attachment, in the skin's order.</summary>
    public (int SlotIndex, string Name)[] GetAttachmentKeys() => _entries.Select(e => (e.SlotIndex, e.Name)).ToArray();

    public void Clear()
    {
        _entries.Clear();
        _index.Clear();
    }

    public override string ToString() => Name;
}
