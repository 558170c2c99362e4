namespace Quarl.UI;

/// <summary>The material graphics use when they have none of their own: texture times vertex colour.</summary>
public static class UIDefaultMaterial
{
    /// <summary>Name under which the default UI shader is registered in the shader library.</summary>
    public const string ShaderName = "Quarl/UI/Default";

    /// <summary>GLSL 330 fragment stage of the default UI shader (inputs of the back end's default vertex stage).</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;

    /// <summary>Name of the shader masks draw into the stencil with.</summary>
    public const string MaskShaderName = "Quarl/UI/Mask";

    /// <summary>Like the default, but drops nearly clear pixels, so a mask takes its sprite's shape rather than its rectangle's.</summary>
    public const string MaskFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a < 0.01) discard;
            finalColor = c;
        }
        """;

    private static Material? s_material;
    private static Material? s_mask;

    /// <summary>The shared material masks write the stencil with when their graphic uses the default material.</summary>
    public static Material MaskInstance
    {
        get
        {
            if (EngineObject.IsAlive(s_mask)) return s_mask!;
            var shader = ShaderLibrary.Find(MaskShaderName);
            if (shader is null)
            {
                shader = new Shader(MaskShaderName, MaskFragmentSource);
                ShaderLibrary.Add(shader);
            }
            s_mask = new Material(shader, "UI Mask");
            return s_mask;
        }
    }

    /// <summary>The shared default material (made on first use; made again if it was destroyed).</summary>
    public static Material Instance
    {
        get
        {
            if (EngineObject.IsAlive(s_material)) return s_material!;
            var shader = ShaderLibrary.Find(ShaderName);
            if (shader is null)
            {
                shader = new Shader(ShaderName, FragmentSource);
                ShaderLibrary.Add(shader);
            }
            s_material = new Material(shader, "UI Default");
            return s_material;
        }
    }
}
