/*
 * Checks how shader properties are named, declared, stored and copied. Shader turns names into ids
 * and reads uniform declarations from its source text, while Material and MaterialPropertyBlock
 * hold values that can be reached by either name or id. The later tests look up the standard
 * shaders in ShaderLibrary and check the uniforms that content relies on. Nothing is rendered
 * here.
 */
using System.Numerics;
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Names are case-sensitive, so the two spellings get different ids. A value written by id is
    /// read back by name and the other way round, which shows that both lead to one store.
    /// </summary>
    [Fact]
    public void PropertyIdsAreStableAndReachTheSameValuesAsNames()
    {
        int id = Shader.PropertyToId("_BlurAmount");
        Assert.Equal(id, Shader.PropertyToId("_BlurAmount"));
        Assert.NotEqual(id, Shader.PropertyToId("_blurAmount"));
        Assert.Equal("_BlurAmount", Shader.PropertyName(id));
        var m = new Material(StandardShaders.BlurBehind);
        m.SetFloat(id, 8);
        Assert.Equal(8f, m.GetFloat("_BlurAmount"));
        m.SetColor("_Color", Color.Red);
        Assert.Equal(Color.Red, m.GetColor(Shader.PropertyToId("_Color")));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shader.PropertyName(-1));
    }

    [Theory]
    [InlineData("_BlurAmount", true)]     // declared by the shader
    [InlineData("_GrabTexture", true)]
    [InlineData("quarl_TargetSize", true)]
    [InlineData("_MainTex", false)]       // not read by this shader
    [InlineData("_Set", true)]            // set on the material
    public void HasPropertyMeansDeclaredByTheShaderOrSetOnTheMaterial(string name, bool expected)
    {
        var m = new Material(StandardShaders.BlurBehind);
        m.SetInt("_Set", 1);
        Assert.Equal(expected, m.HasProperty(name));
    }

    /// <summary>
    /// Covers the forms a simple pattern would miss: two names in one declaration, a precision word
    /// before the type, and an array, whose name and type come back without the size. The names are
    /// sorted first, so their order in UniformNames does not matter.
    /// </summary>
    [Fact]
    public void UniformDeclarationsAreReadWithTheirTypes_IgnoringComments()
    {
        var s = new Shader("Test/Uniforms", """
            uniform vec4 _A, _B;
            uniform highp float _C;
            uniform sampler2D _Tex;
            uniform mat4 _M[2];
            // uniform float _Commented;
            /* uniform float _Block; */
            void main() { }
            """);
        Assert.Equal(new[] { "_A", "_B", "_C", "_M", "_Tex" }, s.UniformNames.Order().ToArray());
        Assert.Equal("vec4", s.UniformType("_B"));
        Assert.Equal("float", s.UniformType("_C"));
        Assert.Equal("mat4", s.UniformType("_M"));
        Assert.Null(s.UniformType("_Commented"));
        Assert.Null(s.UniformType("_Block"));
    }

    [Fact]
    public void CopiesAreIndependent_AndCopyPropertiesKeepsTheOwnShader()
    {
        var tex = new Texture2D(1, 1);
        var a = new Material(StandardShaders.UI, "a");
        a.SetFloat("_F", 1);
        a.SetVector("_V", new Vector4(1, 2, 3, 4));
        a.SetMatrix("_M", Matrix4x4.CreateScale(2));
        a.SetTexture("_MainTex", tex);
        var copy = new Material(a);
        copy.SetFloat("_F", 5);
        Assert.Equal(1f, a.GetFloat("_F"));
        Assert.Same(a.Shader, copy.Shader);
        Assert.Equal(Matrix4x4.CreateScale(2), copy.GetMatrix("_M"));

        var b = new Material(StandardShaders.Outline, "b");
        b.SetFloat("_F", 9);
        b.SetFloat("_Only", 7);
        int before = b.Version;
        // Copying merges: _F goes from 9 to 1, _Only stays at 7 because the source lacks it, and
        // the shader stays Outline. MainTexture then returns what was copied under _MainTex.
        b.CopyPropertiesFrom(a);
        Assert.Same(StandardShaders.Outline, b.Shader);
        Assert.Equal(1f, b.GetFloat("_F"));
        Assert.Equal(7f, b.GetFloat("_Only"));
        Assert.Same(tex, b.MainTexture);
        // Version only has to differ; a caller that remembers the old number can tell that values
        // changed.
        Assert.NotEqual(before, b.Version);
    }

    [Fact]
    public void PropertyBlockCountsChangesAndCopies()
    {
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);
        block.SetInt(Shader.PropertyToId("_I"), 3);
        Assert.Equal(3, block.GetInt("_I"));
        // A value stored as an int can also be read as a float.
        Assert.Equal(3f, block.GetFloat("_I"));
        int v = block.Version;
        var other = new MaterialPropertyBlock();
        other.CopyFrom(block);
        block.Clear();
        Assert.True(block.IsEmpty);
        Assert.NotEqual(v, block.Version);
        // The copy holds its own values, so clearing the source leaves them in place. A colour
        // that was never set reads as white.
        Assert.Equal(3, other.GetInt("_I"));
        Assert.Equal(Color.White, other.GetColor("_Missing"));
    }

    /// <summary>
    /// These names and types are a contract with content that sets them by name. Renaming a uniform
    /// in the shader breaks that content without a compile error, and this test is where it shows.
    /// </summary>
    [Theory]
    [InlineData("Quarl/WorldMask", "zna_EnableMask", "float")]
    [InlineData("Quarl/WorldMask", "zna_MaskTexture", "sampler2D")]
    [InlineData("Quarl/WorldMask", "zna_MaskTextureUV", "vec4")]
    [InlineData("Quarl/WorldMask", "zna_MaskMatrixWTL", "mat4")]
    [InlineData("Quarl/WorldMask", "zna_MaskBoundsMinMax", "vec4")]
    [InlineData("Quarl/WorldMask", "_MainTex", "sampler2D")]
    [InlineData("Quarl/WorldMask", "_ClipTexture", "sampler2D")]
    [InlineData("Quarl/WorldMask", "_ClipMatrix", "mat4")]
    [InlineData("Quarl/WorldMask", "_ClipMode", "float")]
    [InlineData("Quarl/WorldMask", "_Color", "vec4")]
    [InlineData("Quarl/BlurBehind", "_BlurAmount", "float")]
    [InlineData("Quarl/BlurBehind", "_Color", "vec4")]
    public void The_mask_and_blur_shaders_read_the_properties_content_writes(string shader, string property, string type)
    {
        var s = ShaderLibrary.Find(shader)!;
        Assert.Equal(type, s.UniformType(property));
        Assert.True(new Material(s).HasProperty(property));
    }

    [Fact]
    public void StandardShadersAreFoundByName()
    {
        // Find must return the very same instance, not an equal shader built anew.
        Assert.Same(StandardShaders.Blur, ShaderLibrary.Find("Quarl/Blur"));
        Assert.Same(StandardShaders.UI, ShaderLibrary.Find("Quarl/UI"));
        Assert.All(new[] { StandardShaders.Default, StandardShaders.UI, StandardShaders.Blur, StandardShaders.BlurBehind, StandardShaders.Outline, StandardShaders.AlphaCutout, StandardShaders.WorldMask },
            s => Assert.Null(ShaderSourceCheck.FindProblem(s)));
    }
}
