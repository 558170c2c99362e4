using System.Numerics;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Rendering;

namespace Vuvuzod.Scenario.Characters;

// The sprite mask that clips the whole model, pushed to the shaders only when it changed.
public sealed partial class ZNACubismCtrl
{
    /// <summary>The sprite mask whose sprite clips the model; applied at the next late update.</summary>
    public SpriteMask? SpriteMask
    {
        get => Alive(m_spriteMask);
        set => m_spriteMask = value;
    }

    /// <summary>The mask state as last applied.</summary>
    public sealed class _SpriteMaskState
    {
        public SpriteMask? mask;
        public bool isEnabled = true;
        public Matrix4x4 localToWorldMatrix = Matrix4x4.Identity;
        public Sprite? maskSprite;

        public const string Tag = nameof(_SpriteMaskState);

        /// <summary>Whether <paramref name="current"/> differs from what was applied.</summary>
        public bool IsDirty(SpriteMask? current)
        {
            var stored = mask is { IsDestroyed: false } m ? m : null;
            current = current is { IsDestroyed: false } ? current : null;
            if (!ReferenceEquals(stored, current)) return true;
            if (current is null) return false;
            return current.IsActiveAndEnabled != isEnabled || current.Transform.LocalToWorld != localToWorldMatrix || !ReferenceEquals(current.Sprite, maskSprite);
        }

        public void Refresh(SpriteMask? current)
        {
            current = current is { IsDestroyed: false } ? current : null;
            mask = current;
            if (current is not null)
            {
                isEnabled = current.IsActiveAndEnabled;
                localToWorldMatrix = current.Transform.LocalToWorld;
                maskSprite = current.Sprite;
            }
            else
            {
                maskSprite = null;
                localToWorldMatrix = Matrix4x4.Identity;
                isEnabled = false;
            }
        }

        /// <summary>
        /// The sprite's rectangle in its texture as (u min, v min, u max, v max); zero without a sprite or
        /// texture, and for a sprite packed tightly into an atlas (its rectangle does not describe its pixels).
        /// </summary>
        public Vector4 MaskSpritUV
        {
            get
            {
                if (maskSprite is not { IsDestroyed: false } sprite) return Vector4.Zero;
                if (sprite.Texture is not { } texture)
                {
                    ZNLUtil.LogError(Tag, "Mask sprite missing texture!");
                    return Vector4.Zero;
                }
                if (sprite.AtlasTag is not null && sprite.MeshShape != SpriteMeshShape.FullRect)
                {
                    ZNLUtil.LogError(Tag, "Mask sprite tight packing in atlas is not supported yet!");
                    return Vector4.Zero;
                }
                // A sprite of an atlas holds its rectangle in the atlas page already.
                var r = sprite.Rect;
                return new Vector4(r.XMin / texture.Width, r.YMin / texture.Height, r.XMax / texture.Width, r.YMax / texture.Height);
            }
        }
    }

    /// <summary>Pushes the mask to the shaders when it changed since it was last applied (always when forced).</summary>
    internal void UpdateMask(bool forcibly)
    {
        if (!forcibly && !m_spriteMaskState.IsDirty(Alive(m_spriteMask))) return;
        m_spriteMaskState.Refresh(Alive(m_spriteMask));
        if (RendererController is not { } controller || Model is not { Drawables.Count: > 0 }) return;
        var renderers = controller.Renderers;
        var state = m_spriteMaskState;
        var sprite = state.maskSprite is { IsDestroyed: false } s ? s : null;
        bool enabled = state.isEnabled && state.mask is not null;
        var texture = sprite?.Texture;
        var bounds = Vector4.Zero;
        if (state.mask is not null && sprite is not null)
        {
            var size = sprite.Rect.Size / sprite.PixelsPerUnit;
            var min = -sprite.Pivot * size;
            bounds = new Vector4(min.X, min.Y, min.X + size.X, min.Y + size.Y);
        }
        var uv = state.MaskSpritUV;
        var worldToLocal = state.mask is { } mask ? mask.Transform.WorldToLocal : Matrix4x4.Identity;
        if (UserRenderTexture && !OnlyUpdateRenderTexture)
        {
            var rt = RenderTextureComponent!;
            ZNARenderHelper.PushMaskSpriteToRenderer(rt.MeshRenderer, enabled, texture, worldToLocal, uv, bounds);
        }
        else
        {
            foreach (var d in renderers)
                ZNARenderHelper.PushMaskSpriteToRenderer(d, enabled, texture, worldToLocal, uv, bounds);
            RenderTextureComponent?.RenderCamera?.MarkContentDirty();
        }
    }
}
