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

    /// <summary>
    /// A texture decoded from an image file, cached under its path. A path inside the application
    /// package (its "jar:" form as a phone names it, or the package's own location or address) is read
    /// through the package reader; any other path must name an existing file.
    /// </summary>
    public Texture2D? LoadRawImage(string filePath)
    {
        if (LoadFromCache(RAW_CREATED_ASSET, filePath) is Texture2D cached) return cached;
        byte[]? bytes = null;
        if (PackageFileName(filePath) is { } inPackage)
        {
            if (inPackage.Length > 0) bytes = ZNLUtil.GetFileDataInAppContent(inPackage);
        }
        else
        {
            try
            {
                if (File.Exists(filePath)) bytes = File.ReadAllBytes(filePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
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
        catch (Exception e)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to load image at {0}: {1}", filePath, e.Message);
            return null;
        }
        CacheAsset(RAW_CREATED_ASSET, filePath, texture);
        return texture;
    }

    // The package's place in a path: the phone's archive address up to its assets folder, the package
    // folder, or the package's address. Null for a path outside the package, else the name inside it.
    private static string? PackageFileName(string path)
    {
        string? rest = null;
        const string ArchiveAssets = "!/assets";
        int jar = path.IndexOf("jar:", StringComparison.Ordinal);
        if (jar >= 0)
        {
            int assets = path.IndexOf(ArchiveAssets, jar, StringComparison.Ordinal);
            rest = assets >= 0 ? path[(assets + ArchiveAssets.Length)..] : path[(jar + 4)..];
        }
        else
        {
            foreach (var prefix in new[] { Util.AppContentPath(), ZNLUtil.StreamingAppContentPath + "/" })
                if (path.StartsWith(prefix, StringComparison.Ordinal)) { rest = path[prefix.Length..]; break; }
        }
        return rest?.TrimStart('/', '\\');
    }

    /// <summary>A sprite over the whole texture of an image file, cached under the file, the pixels per unit and the mesh type.</summary>
    public Sprite? LoadRawImageToSprite(string filePath, float pixelsPerUnit, SpriteMeshShape spriteType)
    {
        var ppu = pixelsPerUnit.ToString(CultureInfo.InvariantCulture);
        var meshType = spriteType.ToString();
        var cacheName = "RawSprite_" + filePath + "_" + ppu + "_" + meshType;
        if (LoadFromCache(RAW_CREATED_ASSET, cacheName) is Sprite cached) return cached;
        var texture = LoadRawImage(filePath);
        if (texture is null)
        {
            ZNLUtil.LogErrorFormat(Tag, "Failed to create sprite from image at {0}", filePath);
            return null;
        }
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, pixelsPerUnit,
            default, "#ZNLRawSprite_" + Path.GetFileNameWithoutExtension(filePath) + "|" + ppu + "|" + meshType) { MeshShape = spriteType };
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
