using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// A sprite (or, without one, a flat colour) stretched over the rect. A sprite whose texture
/// is gone is reported once, naming the object, and skipped; the rest of the frame draws.
/// </summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private bool _reportedMissing;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _reportedMissing = false;
        }
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rect (centred) instead of stretching.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rect)
        {
            return;
        }

        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
    }

    public override void Draw(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!TryGetRect(out var rect))
        {
            return;
        }

        if (_sprite is null)
        {
            if (HasEffects())
            {
                DrawRectEffects(context, rect, TextureHandle.None, QuadDraw.FullUv);
            }

            context.DrawRect(rect, TextureHandle.None, QuadDraw.FullUv, DrawColor);
            return;
        }

        var texture = _sprite.Texture;
        if (texture.IsDestroyed)
        {
            ReportMissing();
            return;
        }

        var handle = context.Textures.GetHandle(texture);
        var r = _sprite.Rect;
        var uv = new Vector4(r.X / texture.Width, r.Y / texture.Height, (r.X + r.Width) / texture.Width, (r.Y + r.Height) / texture.Height);
        if (PreserveAspect && r.Width > 0 && r.Height > 0)
        {
            DrawPreservingAspect(context, rect, handle, uv, r.Width / r.Height);
            return;
        }

        if (HasEffects())
        {
            DrawRectEffects(context, rect, handle, uv);
        }

        context.DrawRect(rect, handle, uv, DrawColor);
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        if (copy is Image target)
        {
            target.Sprite = _sprite;
            target.PreserveAspect = PreserveAspect;
        }
    }

    private void DrawPreservingAspect(UiDrawContext context, RectTransform rect, TextureHandle handle, Vector4 uv, float aspect)
    {
        var screen = rect.GetScreenRect();
        var width = screen.Width;
        var height = screen.Height;
        if (width / height > aspect)
        {
            width = height * aspect;
        }
        else
        {
            height = width / aspect;
        }

        var fitted = new Rect(screen.Center.X - (width * 0.5f), screen.Center.Y - (height * 0.5f), width, height);
        context.DrawScreenRect(fitted, handle, uv, DrawColor);
    }

    // Kept apart so the draw itself allocates no closure when there are no effects.
    private void DrawRectEffects(UiDrawContext context, RectTransform rect, TextureHandle handle, Vector4 uv) =>
        DrawEffects((offset, color) => context.DrawRect(rect, handle, uv, color, offset));

    private void ReportMissing()
    {
        if (_reportedMissing)
        {
            return;
        }

        _reportedMissing = true;
        Log.Warning($"image '{Transform.GetPath()}': the texture of sprite '{_sprite?.Name}' is missing; the image is not drawn");
    }
}
