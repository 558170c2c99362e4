using Quarl;
using Quarl.Animation;
using Quarl.Characters.Skeletons;
using Quarl.UI;
using Quarl.Video;

namespace Vuvuzod.Core;

/// <summary>
/// The engine's asset and component kinds as type values, made once, and the assignability test the
/// asset loaders use. Video clips and players are the engine's; skeleton data and its two drawers (in the
/// UI and in the world) are the character runtime's.
/// </summary>
public static class UOTypeHelper
{
    public static readonly Type AssetBundleManifestType = typeof(BundleManifest);
    public static readonly Type UnityObjectType = typeof(EngineObject);
    public static readonly Type GameObjectType = typeof(SceneObject);
    public static readonly Type SpriteType = typeof(Sprite);
    public static readonly Type TextureType = typeof(Texture);
    public static readonly Type MaterialType = typeof(Material);
    public static readonly Type AudioClipType = typeof(AudioClip);
    public static readonly Type VideoClipType = typeof(VideoClip);
    public static readonly Type TextAssetType = typeof(TextAsset);
    public static readonly Type ScriptableObjectType = typeof(DataAsset);
    public static readonly Type FontType = typeof(Font);
    public static readonly Type MeshType = typeof(Mesh);
    public static readonly Type AnimatorControllerType = typeof(AnimatorController);
    public static readonly Type SkeletonDataAssetType = typeof(SkeletonData);
    public static readonly Type SpriteAtlasType = typeof(SpriteAtlas);
    public static readonly Type ImageType = typeof(Image);
    public static readonly Type SelectableType = typeof(Selectable);
    public static readonly Type SpriteRendererType = typeof(SpriteRenderer);
    public static readonly Type GraphicType = typeof(Graphic);
    public static readonly Type AudioSourceType = typeof(AudioSource);
    public static readonly Type VideoPlayerType = typeof(VideoPlayer);
    public static readonly Type AnimatorType = typeof(Animator);
    public static readonly Type TextType = typeof(Text);
    public static readonly Type RendererType = typeof(Renderer);
    public static readonly Type MeshFilterType = typeof(MeshFilter);
    public static readonly Type SkeletonGraphicType = typeof(SkeletonGraphic);
    public static readonly Type SkeletonRendererType = typeof(SkeletonRenderer);

    /// <summary>True when <paramref name="type"/> is <paramref name="checkType"/> or derives from it (or implements it).</summary>
    public static bool IsUOTypeOf(Type? type, Type? checkType) =>
        type is not null && checkType is not null && (type == checkType || checkType.IsAssignableFrom(type));

    /// <summary>The same test for an object's type; false for a missing or destroyed object.</summary>
    public static bool IsUOTypeOf(EngineObject? obj, Type? checkType) => EngineObject.IsAlive(obj) && IsUOTypeOf(obj!.GetType(), checkType);
}
