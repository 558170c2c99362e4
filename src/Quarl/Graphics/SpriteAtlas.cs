using System.Numerics;

namespace Quarl;

/// <summary>
/// Sprites packed into shared page textures under one tag. Asking for a sprite by name hands out a
/// new sprite over the atlas's page each time. Sprites of a late-bound atlas are loaded without their
/// texture; the engine then raises <see cref="Requested"/> and whoever owns the atlas bundles answers.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Texture2D[] _pages;
    private readonly PackedSprite[] _sprites;
    private readonly Dictionary<string, int> _byName;

    /// <summary>Makes an atlas from its pages and the packed sprites' places on them.</summary>
    public SpriteAtlas(string tag, IReadOnlyList<Texture2D> pages, IReadOnlyList<PackedSprite> sprites, string? name = null) : base(name ?? tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        Tag = tag;
        _pages = pages.ToArray();
        _sprites = sprites.ToArray();
        _byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < _sprites.Length; i++)
        {
            var s = _sprites[i];
            if ((uint)s.Page >= (uint)_pages.Length) throw new ArgumentException($"sprite '{s.Name}' names page {s.Page} of {_pages.Length}");
            var page = _pages[s.Page];
            if (s.Rect.X < 0 || s.Rect.Y < 0 || s.Rect.XMax > page.Width || s.Rect.YMax > page.Height || s.Rect.Width <= 0 || s.Rect.Height <= 0)
                throw new ArgumentException($"sprite '{s.Name}' rectangle {s.Rect} lies outside its page");
            if (!_byName.TryAdd(s.Name, i)) throw new ArgumentException($"sprite '{s.Name}' is packed twice");
        }
    }

    /// <summary>The atlas's tag, by which late-bound sprites name it.</summary>
    public string Tag { get; }

    /// <summary>The page textures.</summary>
    public IReadOnlyList<Texture2D> Pages => _pages;

    public int SpriteCount => _sprites.Length;

    /// <summary>Names of the packed sprites in packing order.</summary>
    public IEnumerable<string> SpriteNames => _sprites.Select(s => s.Name);

    public bool HasSprite(string name) => _byName.ContainsKey(name);

    /// <summary>A new sprite for the packed sprite <paramref name="name"/>, or null when it is not packed here.</summary>
    public Sprite? GetSprite(string name)
    {
        ThrowIfDestroyed();
        return _byName.TryGetValue(name, out int i) ? Make(_sprites[i]) : null;
    }

    /// <summary>New sprites for every packed sprite, in packing order.</summary>
    public Sprite[] GetSprites()
    {
        ThrowIfDestroyed();
        return _sprites.Select(Make).ToArray();
    }

    /// <summary>
    /// Raised on the main thread when a late-bound sprite needs the atlas with the given tag. The handler
    /// calls the answer with the atlas (now or later, on the main thread), or with null when it has none.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas?>>? Requested;

    internal static bool RaiseRequested(string tag, Action<SpriteAtlas?> answer)
    {
        var handlers = Requested;
        if (handlers is null) return false;
        handlers(tag, answer);
        return true;
    }

    internal bool TryGetPlace(string name, out Texture2D page, out Rect rect)
    {
        if (_byName.TryGetValue(name, out int i))
        {
            page = _pages[_sprites[i].Page];
            rect = _sprites[i].Rect;
            return true;
        }
        page = null!;
        rect = default;
        return false;
    }

    private Sprite Make(PackedSprite s)
    {
        var sprite = new Sprite(_pages[s.Page], s.Rect, s.Pivot, s.PixelsPerUnit, s.Border, s.Name) { AtlasTag = Tag };
        return sprite;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"sprite atlas '{Tag}' has been destroyed");
    }

    protected override void OnMarkedDestroyed()
    {
        foreach (var page in _pages) page.MarkDestroyed();
    }
}
