/*
 * Pins down the behaviour of RecordingRenderDevice, the device other rendering tests read their
 * results from. Tests feed it small quads through DrawMesh and inspect the commands it stores:
 * captured state, pixel positions, property precedence, the fallback shader and target copies.
 * Calls it cannot honour, such as malformed indices or ReadPixels, must throw. ShaderSourceCheck
 * is also tested directly on shader sources, and its findings match the reason reported when a
 * draw falls back to the default shader.
 */
using System.Numerics;
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering;

public class RecordingRenderDeviceTests
{
    /// <summary>
    /// Two triangles that share the diagonal from corner 0 to corner 2, matching the corner order
    /// of Square.
    /// </summary>
    private static readonly int[] Quad = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// Corners run counter-clockwise from the origin. Texture coordinates cover 0 to 1 whatever the
    /// size. Each call returns a new array, so a test may change its vertices freely.
    /// </summary>
    private static UIVertex[] Square(float size = 1) =>
    [
        new(new Vector3(0, 0, 0), new Color32(255, 255, 255, 255), new Vector2(0, 0)),
        new(new Vector3(size, 0, 0), new Color32(255, 255, 255, 255), new Vector2(1, 0)),
        new(new Vector3(size, size, 0), new Color32(255, 255, 255, 255), new Vector2(1, 1)),
        new(new Vector3(0, size, 0), new Color32(255, 255, 255, 255), new Vector2(0, 1)),
    ];

    [Fact]
    public void DrawIsRecordedWithTheStateItWasMadeWith()
    {
        // The screen is 200x100 but the target 64x32, so the viewport expected below can only have
        // come from the target.
        var device = new RecordingRenderDevice(200, 100);
        var rt = new RenderTexture(64, 32);
        var view = Matrix4x4.CreateTranslation(1, 2, 0);
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, 64, 0, 32, -1, 1);
        var texture = new Texture2D(2, 2);
        var material = new Material(StandardShaders.UI);
        material.SetFloat("_UseAlphaClip", 1);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        device.SetTarget(rt);
        device.SetViewProjection(view, projection);
        var settings = new DrawSettings
        {
            Texture = texture, Material = material, Properties = block,
            Scissor = new PixelRect(1, 2, 3, 4), Stencil = StencilState.Test(3), Blend = BlendMode.Additive,
        };
        var vertices = Square();
        device.DrawMesh(vertices, Quad, settings);
        vertices[0].Position = new Vector3(9, 9, 9); // the device copied the data

        var draw = Assert.IsType<DrawCommand>(Assert.Single(device.Commands));
        Assert.Same(rt, draw.Target);
        // No viewport was set; SetTarget made it the full area of the new target.
        Assert.Equal(new PixelRect(0, 0, 64, 32), draw.Viewport);
        Assert.Equal(view, draw.View);
        Assert.Equal(projection, draw.Projection);
        Assert.Equal(Vector3.Zero, draw.Vertices[0].Position);
        Assert.Equal(Quad, draw.Indices);
        Assert.Same(texture, draw.MainTexture);
        Assert.Same(StandardShaders.UI, draw.Shader);
        Assert.False(draw.UsedFallback);
        // Properties holds the merged result: _Color comes from the block and _UseAlphaClip from
        // the material.
        Assert.Equal(Color.Red, draw.Properties["_Color"].Color);
        Assert.Equal(1f, draw.Properties["_UseAlphaClip"].Float);
        Assert.Equal(StencilState.Test(3), draw.Settings.Stencil);
        Assert.Equal(BlendMode.Additive, draw.Settings.Blend);
        // Nothing here calls Create, so using the texture as a target is what created it.
        Assert.True(rt.IsCreated);
    }

    [Fact]
    public void PixelPositionsGoThroughModelViewProjectionAndViewport()
    {
        var device = new RecordingRenderDevice(200, 100);
        device.SetViewport(new PixelRect(100, 0, 100, 100));
        device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(-1, 1, -1, 1, -1, 1));
        // Scale is applied first, then translation: corner (0,0) goes to (-0.5,-0.5) and corner
        // (1,1) to (0,0). The viewport turns x into 100 + (x + 1) / 2 * 100 and y into (y + 1) / 2
        // * 100, giving (125,25) and (150,50).
        device.DrawMesh(Square(), Quad, new DrawSettings { Model = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(-0.5f, -0.5f, 0) });
        var px = Assert.Single(device.Draws).PixelPositions();
        // Model puts the unit square at (-0.5,-0.5)..(0,0) in clip space, which is the viewport's lower-left middle.
        Assert.Equal(new Vector2(125, 25), px[0]);
        Assert.Equal(new Vector2(150, 50), px[2]);
    }

    /// <summary>
    /// Two indices do not make a triangle, and index 4 lies past the last of the four vertices, 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "whole triangles")]
    [InlineData(new[] { 0, 1, 4 }, "outside")]
    public void MalformedIndicesAreRefused(int[] indices, string message)
    {
        var device = new RecordingRenderDevice();
        var e = Assert.ThrowsAny<ArgumentException>(() => device.DrawMesh(Square(), indices, new DrawSettings()));
        Assert.Contains(message, e.Message);
        // The check comes before recording, so a refused draw leaves no command behind.
        Assert.Empty(device.Commands);
    }

    /// <summary>
    /// Each draw adds one stronger source while the weaker ones stay set, so the texture that wins
    /// shows the precedence.
    /// </summary>
    [Fact]
    public void PropertyBlockBeatsDrawTextureWhichBeatsMaterial()
    {
        var device = new RecordingRenderDevice();
        Texture2D fromMaterial = new(1, 1), fromDraw = new(1, 1), fromBlock = new(1, 1);
        var material = new Material(StandardShaders.Default) { MainTexture = fromMaterial };
        var block = new MaterialPropertyBlock();
        device.DrawMesh(Square(), Quad, new DrawSettings { Material = material });
        device.DrawMesh(Square(), Quad, new DrawSettings { Material = material, Texture = fromDraw });
        block.SetTexture("_MainTex", fromBlock);
        device.DrawMesh(Square(), Quad, new DrawSettings { Material = material, Texture = fromDraw, Properties = block });
        Assert.Equal([fromMaterial, fromDraw, fromBlock], device.Draws.Select(d => d.MainTexture).ToArray());
    }

    /// <summary>
    /// The third value is text expected in the problem, or null when the source must be accepted.
    /// The misspelt "mian" in the last row is deliberate: the only correct main stands in a
    /// comment, so a search that did not ignore comments would accept it.
    /// </summary>
    public static TheoryData<string, string, string?> Shaders => new()
    {
        { "ok", "void main() { }", null },
        { "no version line", "out vec4 c; void main() { c = vec4(1.0); }", null },
        { "no main", "#version 330\nout vec4 c;\n", "no main function" },
        { "wrong version", "#version 450\nvoid main() { }", "GLSL 450" },
        { "open brace", "#version 330\nvoid main() { if (true) { }", "unbalanced braces" },
        { "open paren", "#version 330\nvoid main() { float x = (1.0; }", "unbalanced parentheses" },
        { "main only in a comment", "// void main() { }\nvoid mian() { }", "no main function" },
    };

    /// <summary>
    /// The first parameter only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shaders))]
    public void ShaderSourcesAreCheckedBeforeUse(string _, string fragment, string? problem)
    {
        var found = ShaderSourceCheck.FindProblem(new Shader("Test/Check", fragment));
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void BrokenOrDestroyedShaderIsDrawnWithTheDefaultShader_AndToldOnceWithItsName()
    {
        var device = new RecordingRenderDevice();
        var broken = new Material(new Shader("Test/NoMain", "#version 330\nout vec4 c;\n"), "mat");
        broken.SetColor("_Color", Color.Green);
        var gone = new Shader("Test/Gone", "void main() { }");
        var destroyed = new Material(gone, "mat2");
        // The shader is destroyed after the material took hold of it, so the material is left
        // pointing at a dead shader.
        EngineObjectAccess.Destroy(gone);
        var errors = new List<string>();
        void OnError(string line) => errors.Add(line);
        // ErrorReported is static. The handler is removed in the finally block so that it does not
        // outlive this test, even when a draw throws.
        RenderSystem.ErrorReported += OnError;
        try
        {
            // Three rounds of two draws give six draws but only two errors, one per shader: the
            // report is not repeated for each draw.
            for (int i = 0; i < 3; i++)
            {
                device.DrawMesh(Square(), Quad, new DrawSettings { Material = broken });
                device.DrawMesh(Square(), Quad, new DrawSettings { Material = destroyed });
            }
        }
        finally { RenderSystem.ErrorReported -= OnError; }

        Assert.Equal(6, device.Draws.Count());
        Assert.All(device.Draws, d => Assert.True(d.UsedFallback));
        Assert.All(device.Draws, d => Assert.Same(StandardShaders.Default, d.Shader));
        // The material's values still reach the fallback.
        Assert.Equal(Color.Green, device.Draws.First().Properties["_Color"].Color);
        Assert.Equal(2, errors.Count);
        Assert.Equal("[Render] shader \"Test/NoMain\" of material \"mat\" has no main function in its fragment stage; drawing with the default shader instead", errors[0]);
        Assert.Contains("\"Test/Gone\"", errors[1]);
        Assert.Contains("was destroyed", errors[1]);
    }

    /// <summary>
    /// Only the second draw, whose shader reads the image behind it, is preceded by a copy. The
    /// copy has to come between the two draws so that it contains the first one.
    /// </summary>
    [Fact]
    public void ShaderThatSamplesWhatIsBehindItGetsACopyOfTheTargetFirst()
    {
        var device = new RecordingRenderDevice();
        device.DrawMesh(Square(), Quad, new DrawSettings());
        device.DrawMesh(Square(), Quad, new DrawSettings { Material = new Material(StandardShaders.BlurBehind) });
        Assert.Collection(device.Commands,
            c => Assert.IsType<DrawCommand>(c),
            c => Assert.Null(Assert.IsType<CopyTargetCommand>(c).Destination),
            c => Assert.IsType<DrawCommand>(c));
    }

    /// <summary>
    /// The device stores commands and has no pixels to hand out, so it throws instead of returning
    /// made-up contents that a test might rely on.
    /// </summary>
    [Fact]
    public void ReadPixelsIsRefusedRatherThanInventingPixels()
    {
        var device = new RecordingRenderDevice();
        Assert.Throws<NotSupportedException>(() => device.ReadPixels(new PixelRect(0, 0, 1, 1), new Texture2D(1, 1)));
    }
}
