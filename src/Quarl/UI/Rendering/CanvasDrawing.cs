using System.Numerics;

namespace Quarl.UI;

/// <summary>Sends the batches of canvases to the render device: scissor for rect masks, stencil levels for graphic masks.</summary>
internal static class CanvasDrawing
{
    /// <summary>Draws a canvas's batches in order, with the target and matrices already set on the device.</summary>
    public static void DrawBatches(IRenderDevice device, IReadOnlyList<UIDrawBatch> batches)
    {
        bool stencil = false;
        for (int i = 0; i < batches.Count; i++) if (batches[i].StencilMode != UIStencilMode.Off) { stencil = true; break; }
        if (stencil) device.Clear(ClearTargets.Stencil, Color.Clear);
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var material = b.Material;
            if (b.StencilMode is UIStencilMode.Push or UIStencilMode.Pop && (material is null || ReferenceEquals(material, UIDefaultMaterial.Instance)))
                material = UIDefaultMaterial.MaskInstance;
            var settings = new DrawSettings(b.Texture, material)
            {
                Blend = BlendMode.Alpha,
                SkipColorWrite = !b.WritesColor,
                Stencil = ToStencil(b.StencilMode, b.StencilRef),
            };
            if (b.HasClipRect) settings.Scissor = PixelRect.FromRect(b.ClipRect);
            device.DrawMesh(b.Vertices, b.Indices, settings);
        }
    }

    /// <summary>The device stencil state of a batch: masks open a level where the level below is set and close it again.</summary>
    public static StencilState ToStencil(UIStencilMode mode, int level)
    {
        byte r = (byte)Math.Clamp(level, 0, 255);
        return mode switch
        {
            UIStencilMode.Test => StencilState.Test(r),
            UIStencilMode.Push => new StencilState(true, (byte)Math.Max(0, r - 1), CompareFunction.Equal, StencilOperation.IncrementSaturate),
            UIStencilMode.Pop => new StencilState(true, r, CompareFunction.Equal, StencilOperation.DecrementSaturate),
            _ => StencilState.Disabled,
        };
    }

    /// <summary>Draws an overlay canvas over the whole screen.</summary>
    internal static void DrawOverlay(IRenderDevice device, Canvas canvas)
    {
        if (canvas.Batches.Count == 0) return;
        int w = device.ScreenWidth, h = device.ScreenHeight;
        device.SetTarget(null);
        device.SetViewport(new PixelRect(0, 0, w, h));
        device.SetViewProjection(Matrix4x4.Identity, CanvasMath.ScreenProjection(w, h));
        DrawBatches(device, canvas.Batches);
    }
}
