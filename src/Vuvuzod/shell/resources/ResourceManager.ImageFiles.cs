using System.Globalization;
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// Textures and sprites decoded from image files, cached under their paths, and the clear stand-ins.
public sealed partial class ResourceManager
{
    private static Texture2D? s_clearTexture;
    private static Sprite? s_clearSprite;

    public Texture2D? LoadRawImage(string filePath)
    {
        if (LoadFromCache(RAW_CREATED_ASSET, filePath) is Texture2D cached) return cached;
        byte[]? bytes = null;
        try
        {
            if (File.Exists(filePath)) bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (bytes is null)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to load image at {0}", filePath);
            return null;
        }
        Texture2D texture;
        try
        {
            texture = ImageDecoder.DecodeTexture(bytes, "#ZNLRawImage_" + Path.GetFileNameWithoutExtension(filePath));
        }
        catch (Exception)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to load image at {0}", filePath);
            return null;
        }
        CacheAsset(RAW_CREATED_ASSET, filePath, texture);
        return texture;
    }

    public Sprite? LoadRawImageToSprite(string filePath, float pixelsPerUnit)
    {
        var ppu = pixelsPerUnit.ToString(CultureInfo.InvariantCulture);
        var cacheName = "RawSprite_" + filePath + "_" + ppu + "_FullRect";
        if (LoadFromCache(RAW_CREATED_ASSET, cacheName) is Sprite cached) return cached;
        var texture = LoadRawImage(filePath);
        if (texture is null)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to create sprite from image at {0}", filePath);
            return null;
        }
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, pixelsPerUnit,
            default, "#ZNLRawSprite_" + Path.GetFileNameWithoutExtension(filePath) + "|" + ppu + "|FullRect");
        IncreaseAssetCacheRef(RAW_CREATED_ASSET + "|" + filePath, sprite);
        CacheAsset(RAW_CREATED_ASSET, cacheName, sprite);
        return sprite;
    }

    public static Texture2D ClearTexture
    {
        get
        {
            if (EngineObject.IsAlive(s_clearTexture)) return s_clearTexture!;
            return s_clearTexture = new Texture2D(2, 2, new Color32[4], "ZNL Clear Texture");
        }
    }

    public static Sprite ClearSprite
    {
        get
        {
            if (EngineObject.IsAlive(s_clearSprite)) return s_clearSprite!;
            var t = ClearTexture;
            return s_clearSprite = new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f);
        }
    }
}
