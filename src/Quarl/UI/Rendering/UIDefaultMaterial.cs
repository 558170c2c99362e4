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

    private static Material? s_material;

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
