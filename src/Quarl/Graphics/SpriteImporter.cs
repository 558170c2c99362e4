using System.Numerics;

namespace Quarl;

/// <summary>
/// "sprite": a sprite over its parent texture (as a sub-asset of a texture) or, with the setting
/// "atlasTag", a late-bound sprite that waits for that atlas. Settings: "rect" [x, y, w, h] in pixels
/// from the bottom-left (default: the whole texture), "pivot" [x, y] (default centre), "pixelsPerUnit"
/// (default 100), "border" [left, bottom, right, top]; a late-bound sprite gives its "size" [w, h].
/// </summary>
internal sealed class SpriteImporter : IAssetImporter
{
    public string TypeName => "sprite";
    public Type AssetType => typeof(Sprite);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context)
    {
        var pivot = context.GetFloats("pivot", 2) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        float ppu = context.GetFloat("pixelsPerUnit", 100f);
        var border = context.GetFloats("border", 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        string? tag = context.GetString("atlasTag");

        if (context.Parent is Texture2D texture)
        {
            var rect = context.GetFloats("rect", 4) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
            return new Sprite(texture, rect, pivot, ppu, border, context.ObjectName) { AtlasTag = tag };
        }
        if (tag is null)
            throw new FormatException("a sprite needs a parent texture or an \"atlasTag\" to be bound to");
        var size = context.GetFloats("size", 2) ?? throw new FormatException("a late-bound sprite needs its \"size\"");
        var sprite = new Sprite(tag, new Vector2(size[0], size[1]), pivot, ppu, border, context.ObjectName);
        LateBoundSprites.Wait(sprite);
        return sprite;
    }
}
