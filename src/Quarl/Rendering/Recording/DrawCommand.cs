using System.Numerics;

namespace Quarl;

/// <summary>
/// A recorded mesh draw with every piece of state it was drawn with. <see cref="Vertices"/> are as given
/// (before the model matrix); <see cref="Properties"/> are the values the shader saw (material, then texture,
/// then property block); <see cref="Shader"/> is the shader actually used (the default one when
/// <see cref="UsedFallback"/>).
/// </summary>
public sealed record DrawCommand(
    RenderTexture? Target,
    PixelRect Viewport,
    Matrix4x4 View,
    Matrix4x4 Projection,
    UIVertex[] Vertices,
    int[] Indices,
    DrawSettings Settings,
    Material Material,
    Shader Shader,
    bool UsedFallback,
    Texture? MainTexture,
    IReadOnlyDictionary<string, MaterialProperty> Properties)
    : RenderCommand(Target, Viewport)
{
    /// <summary>Vertex positions after the model matrix.</summary>
    public Vector3[] WorldPositions()
    {
        var m = Settings.Model ?? Matrix4x4.Identity;
        return Vertices.Select(v => Vector3.Transform(v.Position, m)).ToArray();
    }

    /// <summary>
    /// Vertex positions in target pixels (from the bottom-left), through model, view, projection and the viewport.
    /// </summary>
    public Vector2[] PixelPositions()
    {
        var m = (Settings.Model ?? Matrix4x4.Identity) * View * Projection;
        return Vertices.Select(v =>
        {
            var c = Vector4.Transform(new Vector4(v.Position, 1f), m);
            float x = c.X / c.W, y = c.Y / c.W;
            return new Vector2(Viewport.X + (x + 1f) * 0.5f * Viewport.Width, Viewport.Y + (y + 1f) * 0.5f * Viewport.Height);
        }).ToArray();
    }
}
