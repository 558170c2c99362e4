/*
 * Holds the fixed list of engine types offered to Lua and registers them with a binder in list
 * order. That order is also the one in which the binder's background compile works through their
 * members. The vector, quaternion, color and rect tables are absent because the binder installs
 * them itself when it is constructed.
 */
namespace Quarl.Lua.Binding;

/// <summary>The engine's own types as Lua sees them, under the table <c>QuarlEngine</c>.</summary>
public static class LuaEngineBindings
{
    /// <summary>The engine types bound by <see cref="Register"/>, in registration order.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Transform),
        typeof(GameTime), typeof(GameTask), typeof(Scene), typeof(SceneLoader), typeof(SceneLoadMode),
        typeof(SceneLoadOperation), typeof(Input), typeof(Key), typeof(PointerButton), typeof(AppInfo),
        typeof(AppPlatform), typeof(Settings), typeof(EngineLog), typeof(LogLevel), typeof(HideFlags),
        typeof(FrameStage), typeof(Texture), typeof(Texture2D), typeof(FilterMode), typeof(TextureWrapMode),
        typeof(DeviceBridge), typeof(DeviceMessages), typeof(QMath), typeof(Color32),
        typeof(WaitSeconds), typeof(WaitRealtimeSeconds), typeof(WaitFixedStep), typeof(WaitEndOfFrame),
        typeof(AudioClip), typeof(AudioSource), typeof(AudioListener), typeof(AudioMixer), typeof(AudioMixerGroup),
        typeof(AudioLevels), typeof(Physics.TriggerPhase), typeof(Physics.Collider2D), typeof(Physics.BoxCollider2D),
        typeof(Physics.CircleCollider2D), typeof(Physics.KinematicBody2D), typeof(Physics.Collider3D),
        typeof(Physics.BoxCollider3D), typeof(Physics.SphereCollider3D), typeof(Physics.KinematicBody3D),
        typeof(RenderLayers), typeof(LayerMask), typeof(Camera), typeof(Renderer), typeof(ParticleRenderer),
        typeof(DeviceInfo), typeof(Touch), typeof(TouchPhase), typeof(Clipboard), typeof(UI.UIRaycaster),
        typeof(Video.VideoClip), typeof(Video.VideoPlayer), typeof(Video.VideoRenderMode),
    ];

    /// <summary>Registers every engine type of <see cref="Types"/> in <see cref="LuaBinder.EngineNamespace"/>.</summary>
    public static void Register(LuaBinder binder)
    {
        // A null name makes the binder use the simple type name, so Physics.Collider2D is
        // published as QuarlEngine.Collider2D, and simple names in the list must not clash. A type
        // registered earlier keeps its existing binding and name, so calling this twice adds
        // nothing.
        foreach (var t in Types) binder.Register(t, null, LuaBinder.EngineNamespace);
    }
}
