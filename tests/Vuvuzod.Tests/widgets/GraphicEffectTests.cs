/*
 * Checks the components that alter a graphic's mesh or material: outline, blur, named float
 * properties, moving UV and the blur with a grab pass. A test adds an effect to a graphic with
 * Effect, steps the host so that dirty meshes and materials are rebuilt, and reads Mesh or
 * MaterialForRendering. The outline shader, the outline material pool and the shared moving-UV
 * materials are static and outlive a test, so the constructor installs a fresh outline shader and
 * counts are mostly compared with a value read beforehand. Many checks concern who owns a material
 * and when it is pooled, shared or destroyed.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>Outlines, blurs, material modifiers and moving-UV materials on UI graphics.</summary>
[Collection(EngineCollection.Name)]
public sealed class GraphicEffectTests : IDisposable
{
    private readonly WidgetWorld m_world = new(frameTime: 0.05);

    /// <summary>
    /// The outline term is multiplied by 0.0, so the shader refers to the four outline uniforms
    /// without letting them change the colour. The tests read the material's values, not pixels.
    /// </summary>
    private const string OutlineSource = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        uniform sampler2D _MainTex;
        uniform float _OutlineSize;
        uniform vec4 _OutlineColor;
        uniform float _SampleThreshold;
        uniform float _Smoothness;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragUv0) * fragColor + _OutlineColor * (_OutlineSize + _SampleThreshold + _Smoothness) * 0.0; }
        """;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and replaces
    /// whatever shader the previous test left in the static, including none at all.
    /// </summary>
    public GraphicEffectTests() => ZNLUIGraphicOutline.SetOutlineShader(new Shader("Test/Outline " + Guid.NewGuid().ToString("N"), OutlineSource));

    public void Dispose() => m_world.Dispose();

    private T Effect<T>(Graphic graphic) where T : Component => graphic.SceneObject.AddComponent<T>();

    /// <summary>
    /// Two glyphs make two quads of four vertices. Each vertex carries the lowest texture corner of
    /// its own quad in Uv1 and the highest in Uv2, with z and w zero; one rectangle for the whole
    /// text would give both glyphs the same limits.
    /// </summary>
    [Fact]
    public void An_outlined_text_gives_each_glyph_quad_its_own_texture_rectangle()
    {
        var text = m_world.AddText<Text>("text", "Ab", new Vector2(200, 60));
        var outline = Effect<ZNLUIGraphicOutline>(text);
        outline.m_isText = true;
        m_world.Host.Step();
        var v = text.Mesh.Vertices;
        Assert.Equal(8, v.Length);
        for (int q = 0; q < 2; q++)
        {
            var quad = v.Slice(q * 4, 4).ToArray();
            var min = new Vector2(quad.Min(x => x.Uv0.X), quad.Min(x => x.Uv0.Y));
            var max = new Vector2(quad.Max(x => x.Uv0.X), quad.Max(x => x.Uv0.Y));
            Assert.All(quad, x => Assert.Equal(new Vector4(min, 0, 0), x.Uv1));
            Assert.All(quad, x => Assert.Equal(new Vector4(max, 0, 0), x.Uv2));
        }
        Assert.NotEqual(v[0].Uv1, v[4].Uv1);
        Assert.Same(outline.RenderMaterial, text.MaterialForRendering);
        // The test sets neither value, so 2 and white are the component's defaults.
        Assert.Equal(2f, text.MaterialForRendering.GetFloat("_OutlineSize"));
        Assert.Equal(Color.White, text.MaterialForRendering.GetColor("_OutlineColor"));
    }

    /// <summary>
    /// The sprite covers x 16 to 48 and y 0 to 32 of a 64 by 64 texture, which gives (0.25, 0) and
    /// (0.75, 0.5). Those are opposite corners of the quad, so two vertices are enough to know the
    /// rectangle.
    /// </summary>
    [Fact]
    public void An_outlined_image_takes_its_rectangle_from_its_first_and_third_corner()
    {
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(64, 64));
        var tex = new Texture2D(64, 64);
        image.Sprite = new Sprite(tex, new Rect(16, 0, 32, 32), new Vector2(0.5f));
        Effect<ZNLUIGraphicOutline>(image);
        m_world.Host.Step();
        var v = image.Mesh.Vertices;
        Assert.All(v.ToArray(), x => Assert.Equal(new Vector4(0.25f, 0, 0, 0), x.Uv1));
        Assert.All(v.ToArray(), x => Assert.Equal(new Vector4(0.75f, 0.5f, 0, 0), x.Uv2));
    }

    [Fact]
    public void Only_a_real_change_of_a_setting_rebuilds_the_material()
    {
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(64, 64));
        var outline = Effect<ZNLUIGraphicOutline>(image);
        m_world.Host.Step(2);
        int version = image.MaterialVersion;
        // This is a different float from the default of 2, so an exact comparison would rebuild
        // the material; the setter has to allow a small tolerance.
        outline.OutlineSize = 2.000001f;
        m_world.Host.Step(2);
        Assert.Equal(version, image.MaterialVersion);
        // A change of alpha alone counts as a real change and raises the version by exactly one.
        outline.OutlineColor = new Color(1, 1, 1, 0.5f);
        m_world.Host.Step();
        Assert.Equal(version + 1, image.MaterialVersion);
        Assert.Equal(0.5f, image.MaterialForRendering.GetColor("_OutlineColor").A);
    }

    [Fact]
    public void Outline_materials_go_back_to_a_pool_and_serve_the_next_outline()
    {
        var a = m_world.Add<Image>("a", Vector2.Zero, new Vector2(64, 64));
        var b = m_world.Add<Image>("b", Vector2.Zero, new Vector2(64, 64));
        var outlineA = Effect<ZNLUIGraphicOutline>(a);
        var outlineB = Effect<ZNLUIGraphicOutline>(b);
        m_world.Host.Step();
        var materialA = outlineA.RenderMaterial!;
        Assert.NotSame(materialA, outlineB.RenderMaterial);
        Assert.Same(materialA.Shader, outlineB.RenderMaterial!.Shader);
        int pooled = ZNLUIGraphicOutline.PooledMaterialCount;
        // Disabling returns the material to the pool at once, while the graphic itself lets go of
        // it when its material is rebuilt in the next frame.
        outlineA.Enabled = false;
        Assert.Equal(pooled + 1, ZNLUIGraphicOutline.PooledMaterialCount);
        m_world.Host.Step();
        Assert.NotSame(materialA, a.MaterialForRendering);

        var c = m_world.Add<Image>("c", Vector2.Zero, new Vector2(64, 64));
        var outlineC = Effect<ZNLUIGraphicOutline>(c);
        m_world.Host.Step();
        // The pooled material is handed out again instead of a new one being made, which brings
        // the pool back to its earlier size.
        Assert.Same(materialA, outlineC.RenderMaterial);
        Assert.Equal(pooled, ZNLUIGraphicOutline.PooledMaterialCount);
    }

    /// <summary>
    /// Covers both states a material can be in when the shader changes. A pooled one leaves the
    /// pool immediately and is destroyed by the end of the next step; one still in use lives until
    /// its outline is disabled, and is then destroyed rather than pooled, since it belongs to the
    /// old shader.
    /// </summary>
    [Fact]
    public void A_new_outline_shader_ends_the_materials_of_the_old_one()
    {
        var a = m_world.Add<Image>("a", Vector2.Zero, new Vector2(64, 64));
        var b = m_world.Add<Image>("b", Vector2.Zero, new Vector2(64, 64));
        var outlineA = Effect<ZNLUIGraphicOutline>(a);
        var outlineB = Effect<ZNLUIGraphicOutline>(b);
        m_world.Host.Step();
        var pooled = outlineA.RenderMaterial!;
        outlineA.Enabled = false;
        ZNLUIGraphicOutline.SetOutlineShader(new Shader("Test/Outline2", OutlineSource));
        Assert.Equal(0, ZNLUIGraphicOutline.PooledMaterialCount);
        m_world.Host.Step();
        Assert.True(pooled.IsDestroyed);
        var inUse = outlineB.RenderMaterial!;
        outlineB.Enabled = false;
        m_world.Host.Step();
        Assert.Equal(0, ZNLUIGraphicOutline.PooledMaterialCount);
        Assert.True(inUse.IsDestroyed);
    }

    [Fact]
    public void Without_the_shader_anywhere_the_graphic_keeps_its_material_and_the_absence_is_reported()
    {
        ZNLUIGraphicOutline.SetOutlineShader(null);
        var field = typeof(ZNLUIGraphicOutline).GetField("s_outlineShader", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // The private static is cleared by reflection as well, so that no shader remembered there
        // can be used. The next test gets a shader again from the constructor.
        field.SetValue(null, null);
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(64, 64));
        Effect<ZNLUIGraphicOutline>(image);
        using var log = LogCapture.Start();
        m_world.Host.Step(2);
        Assert.Same(UIDefaultMaterial.Instance, image.MaterialForRendering);
        Assert.Contains("[ZNLUIGraphicOutline] " + ZNLUIGraphicOutline.MissingShaderMessage, log.Errors);
    }

    /// <summary>
    /// A duration of 0 applies the radius at once, and without a colour argument the tint stays as
    /// it was.
    /// </summary>
    [Fact]
    public void Blur_plays_set_or_tween_the_radius_and_tint()
    {
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(64, 64));
        var blur = Effect<ZNLUIGraphicBlur>(image);
        blur.m_graphic = image;
        blur.TintColor = new Color(0.5f, 0.5f, 0.5f, 1);
        blur.EnterPlay(0, 5);
        Assert.Equal(5f, blur.BlurRadius);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), blur.TintColor);
        m_world.Host.Step();
        Assert.Equal(5f, image.MaterialForRendering.GetFloat("_BlurAmount"));

        blur.EnterPlay(1, 5, Color.Red);
        // A timed play begins again from 0 even though the radius was already 5. Ten frames of
        // 0.05 seconds reach the middle of the one-second play, and twelve more pass its end.
        Assert.Equal(0f, blur.BlurRadius);
        m_world.Host.Step(10);
        Assert.InRange(blur.BlurRadius, 0.001f, 4.999f);
        m_world.Host.Step(12);
        Assert.Equal(5f, blur.BlurRadius, 3);
        Assert.Equal(Color.Red, blur.TintColor);
        Assert.Equal(Color.Red, image.MaterialForRendering.GetColor("_Color"));

        blur.TintColor = Color.White;
        // Leaving takes the radius back to 0 and keeps the tint; twelve frames are 0.6 seconds,
        // just over the 0.5 asked for.
        blur.ExitPlay(0.5f);
        m_world.Host.Step(12);
        Assert.Equal(0f, blur.BlurRadius, 3);
        Assert.Equal(Color.White, blur.TintColor);
        Assert.False(blur.IsPlaying);
    }

    [Fact]
    public void A_blur_field_changed_behind_the_setters_reaches_the_material_and_disabling_drops_the_copy()
    {
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(64, 64));
        var blur = Effect<ZNLUIGraphicBlur>(image);
        blur.m_graphic = image;
        m_world.Host.Step();
        // Writing the field goes round the setter and marks nothing dirty, so the component has to
        // notice the difference itself during a frame.
        blur.m_blurRadius = 3f;
        m_world.Host.Step();
        Assert.Equal(3f, image.MaterialForRendering.GetFloat("_BlurAmount"));
        var copy = blur.RenderMaterial!;
        blur.Enabled = false;
        // The blur owns its copy and destroys it while being disabled, before the graphic has been
        // rebuilt with the default material.
        Assert.True(copy.IsDestroyed);
        m_world.Host.Step();
        Assert.Same(UIDefaultMaterial.Instance, image.MaterialForRendering);
    }

    private static Material PropertyMaterial() => new(new Shader("Test/Props", """
        #version 330
        in vec4 fragColor;
        uniform float _Glow;
        uniform float _Wave;
        out vec4 finalColor;
        void main() { finalColor = fragColor * (_Glow + _Wave); }
        """));

    /// <summary>
    /// A slot's name is resolved once. The empty second name gives the id -1, and that result is
    /// kept even after the name is filled in, whereas changed float values are picked up each time.
    /// </summary>
    [Fact]
    public void A_material_modifier_sets_its_named_floats_and_skips_a_slot_without_a_name_for_good()
    {
        var image = m_world.Add<Image>("image", Vector2.Zero, new Vector2(64, 64));
        image.Material = PropertyMaterial();
        var modifier = Effect<ZNLUIMaterialModifer>(image);
        modifier.m_graphic = image;
        modifier.m_floatProperty1Name = "_Glow";
        modifier.m_floatProperty1 = 0.25f;
        modifier.m_floatProperty2Name = "";
        modifier.m_floatProperty2 = 9f;
        modifier.m_floatProperty3Name = "_Wave";
        modifier.m_floatProperty3 = 2f;
        // The component was added to an active object before its fields were set, so the material
        // is marked dirty to be rebuilt with them.
        image.MarkMaterialDirty();
        m_world.Host.Step();
        var m = image.MaterialForRendering;
        Assert.NotSame(image.Material, m);
        Assert.Equal(0.25f, m.GetFloat("_Glow"));
        Assert.Equal(2f, m.GetFloat("_Wave"));
        Assert.Equal(-1, modifier.SlotId(2));
        modifier.m_floatProperty3 = 3f;
        m_world.Host.Step();
        Assert.Equal(3f, image.MaterialForRendering.GetFloat("_Wave"));
        modifier.m_floatProperty2Name = "_Glow";
        image.MarkMaterialDirty();
        m_world.Host.Step();
        Assert.Equal(-1, modifier.SlotId(2));
        // Had slot 2 been resolved again, its value 9 would have replaced the 0.25 of slot 1, as
        // both now name the same property.
        Assert.Equal(0.25f, image.MaterialForRendering.GetFloat("_Glow"));
    }

    [Fact]
    public void A_moving_uv_material_knows_the_sprites_place_and_images_of_one_sprite_share_it()
    {
        var tex = new Texture2D(1024, 512);
        var sprite = new Sprite(tex, new Rect(256, 0, 256, 128), new Vector2(0.5f));
        // The vector holds the lowest and then the highest texture corner: 256 / 1024, 0 / 512,
        // 512 / 1024 and 128 / 512. The third number is the right edge, not the width, which would
        // be 0.25.
        Assert.Equal(new Vector4(0.25f, 0, 0.5f, 0.25f), ZNLUISpriteMovingUV.OffsetOf(sprite));
        // The count is static and may include materials from elsewhere, so later checks are
        // relative to it.
        int before = ZNLUISpriteMovingUV.SharedMaterialCount;
        var images = new List<Image>();
        for (int i = 0; i < 2; i++)
        {
            var image = m_world.Add<Image>("image" + i, Vector2.Zero, new Vector2(64, 64));
            image.Sprite = sprite;
            Effect<ZNLUISpriteMovingUV>(image).m_image = image;
            image.MarkMaterialDirty();
            images.Add(image);
        }
        m_world.Host.Step();
        var shared = images[0].MaterialForRendering;
        Assert.Same(shared, images[1].MaterialForRendering);
        Assert.Equal(new Vector4(0.25f, 0, 0.5f, 0.25f), shared.GetVector(ZNLUISpriteMovingUV.OffsetProperty));
        Assert.Equal(before + 1, ZNLUISpriteMovingUV.SharedMaterialCount);
        // Rebuilding the material for the same setting makes none.
        for (int i = 0; i < 3; i++) { images[0].MarkMaterialDirty(); m_world.Host.Step(); }
        Assert.Same(shared, images[0].MaterialForRendering);
        Assert.Equal(before + 1, ZNLUISpriteMovingUV.SharedMaterialCount);
        // Another sprite is another setting; the last user of a material lets it go.
        images[1].Sprite = new Sprite(tex, new Rect(0, 0, 512, 512), new Vector2(0.5f));
        m_world.Host.Step();
        Assert.NotSame(shared, images[1].MaterialForRendering);
        // The two images now hold different materials, each with a single user, so disabling both
        // brings the count back to where it began.
        foreach (var image in images) image.GetComponent<ZNLUISpriteMovingUV>()!.Enabled = false;
        Assert.Equal(before, ZNLUISpriteMovingUV.SharedMaterialCount);
        Assert.True(shared.IsDestroyed);
    }

    [Fact]
    public void A_gaussian_blur_draws_with_the_grab_pass_for_its_first_frame_only()
    {
        var grab = new Material(new Shader("Test/Grab", "#version 330\nuniform sampler2D _GrabTexture;\nout vec4 c;\nvoid main(){ c = texture(_GrabTexture, vec2(0.5)); }"));
        var still = new Material(new Shader("Test/Still", "#version 330\nout vec4 c;\nvoid main(){ c = vec4(1.0); }"));
        var rt = WidgetWorld.AddRect(m_world.Canvas.Transform, "blur", Vector2.Zero, new Vector2(100, 100));
        // The object is inactive until both materials are assigned, because the first frame after
        // enabling already draws with one of them.
        rt.SceneObject.SetActive(false);
        var blur = rt.SceneObject.AddComponent<ZNLUIGaussianBlur>();
        blur.m_materialWithGrabPass = grab;
        blur.m_materialWithoutGrabPass = still;
        rt.SceneObject.SetActive(true);
        m_world.Host.Step();
        Assert.Single(m_world.Device.Draws, d => ReferenceEquals(d.Material, grab));
        m_world.Device.ClearRecording();
        m_world.Host.Step(3);
        Assert.Same(still, blur.material);
        Assert.DoesNotContain(m_world.Device.Draws, d => ReferenceEquals(d.Material, grab));
        // Enabling again counts as a new first frame, so the grab pass is drawn once more.
        blur.Enabled = false;
        blur.Enabled = true;
        m_world.Device.ClearRecording();
        m_world.Host.Step();
        Assert.Contains(m_world.Device.Draws, d => ReferenceEquals(d.Material, grab));
    }
}
