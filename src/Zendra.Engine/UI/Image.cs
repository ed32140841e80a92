/*
 * Draws a sprite or a flat colour into a rect, choosing a path each time Draw runs. Draw checks
 * the rect, then the sprite, then its texture, and only then works out texture coordinates and
 * hands over to the filled, sliced, aspect-keeping or plain path. Filling and slicing need an
 * upright rect; other rects go on to the later paths. The sprite setter and the missing-texture
 * report share a flag that limits the warning to one per assignment.
 */
using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// A sprite (or, without one, a flat colour) stretched over the rect. A sprite whose texture
/// is gone is reported once, naming the object, and skipped; the rest of the frame draws.
/// </summary>
[ComponentType("Image")]
public partial class Image : Graphic
{
    private Sprite? _sprite;
    private bool _reportedMissing;
    private float _fillAmount = 1f;

    [Persist("sprite", CopyField = nameof(_sprite))]
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            // Assigning a sprite, even the same one, lets a missing texture be reported again.
            _reportedMissing = false;
        }
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rect (centred) instead of stretching.</summary>
    [Persist("preserveAspect")]
    public bool PreserveAspect { get; set; }

    [Persist("type")]
    public ImageType Type { get; set; } = ImageType.Simple;

    [Persist("fillMethod")]
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where filling starts: 0 from the left or bottom, 1 from the right or top.</summary>
    [Persist("fillOrigin")]
    public int FillOrigin { get; set; }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    [Persist("fillAmount", CopyField = nameof(_fillAmount))]
    public float FillAmount
    {
        get => _fillAmount;
        // Clamped so the fill never runs past the rect: 1.3 is stored as 1, -0.2 as 0.
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    [Persist("fillCenter")]
    public bool FillCenter { get; set; } = true;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rect)
        {
            return;
        }

        // Joining the anchors makes SizeDelta the whole size instead of an addition to a stretched
        // span, so a stretched rect stops following its parent's size.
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
                // Effect copies go first because later draws land on top.
                DrawRectEffects(context, rect, TextureHandle.None, QuadDraw.FullUv);
            }

            context.DrawRect(rect, TextureHandle.None, QuadDraw.FullUv, DrawColor);
            return;
        }

        var texture = _sprite.Texture;
        // Checked before the handle and the texture's size are asked for, since both need a live
        // texture.
        if (texture.IsDestroyed)
        {
            ReportMissing();
            return;
        }

        var handle = context.Textures.GetHandle(texture);
        var r = _sprite.Rect;
        // Left, top, right and bottom edges as fractions of the texture: a 32 by 64 sprite at (32,
        // 0) in a 128 by 128 texture gives (0.25, 0, 0.5, 0.5).
        var uv = new Vector4(r.X / texture.Width, r.Y / texture.Height, (r.X + r.Width) / texture.Width, (r.Y + r.Height) / texture.Height);
        // Both special paths work on a plain screen rect, which cannot carry rotation. A turned or
        // mirrored rect falls through and is drawn whole.
        if (Type != ImageType.Simple && IsAxisAligned(rect))
        {
            var screen = rect.GetScreenRect();
            if (Type == ImageType.Filled)
            {
                DrawFilled(context, screen, handle, uv);
                return;
            }

            // With no border there is nothing to slice, so the sprite is drawn by the paths below.
            if (_sprite.Border != Vector4.Zero)
            {
                DrawSliced(context, screen, handle, texture.Width, texture.Height, MathF.Abs(rect.LossyScale.X));
                return;
            }
        }

        // The size test keeps the aspect division away from zero.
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

    private static bool IsAxisAligned(RectTransform rect)
    {
        var m = rect.LocalToWorldMatrix;
        // Off-diagonal terms appear with rotation or skew, and negative diagonal ones with
        // mirroring or a half turn.
        return m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;
    }

    private void DrawFilled(UiDrawContext context, Rect screen, TextureHandle handle, Vector4 uv)
    {
        var amount = _fillAmount;
        if (amount <= 0f)
        {
            return;
        }

        if (FillMethod == FillMethod.Horizontal)
        {
            var width = screen.Width * amount;
            // Texture span shrinks with the screen width, so the sprite is uncovered rather than
            // squeezed. At amount 0.25, a 200 pixel rect shows 50 pixels: the first quarter of the
            // sprite from the left, or the last quarter from the right.
            var uSpan = (uv.Z - uv.X) * amount;
            if (FillOrigin == 0)
            {
                context.DrawScreenRect(screen with { Width = width }, handle, uv with { Z = uv.X + uSpan }, DrawColor);
            }
            else
            {
                context.DrawScreenRect(screen with { X = screen.XMax - width, Width = width }, handle, uv with { X = uv.Z - uSpan }, DrawColor);
            }

            return;
        }

        var height = screen.Height * amount;
        var vSpan = (uv.W - uv.Y) * amount;
        if (FillOrigin == 0)
        {
            // From the bottom: the bottom texture edge (v at W) stays.
            context.DrawScreenRect(screen with { Height = height }, handle, uv with { Y = uv.W - vSpan }, DrawColor);
        }
        else
        {
            // From the top: the upper screen edge and the top texture edge (v at Y) stay, and the
            // lower edge moves.
            context.DrawScreenRect(screen with { Y = screen.YMax - height, Height = height }, handle, uv with { W = uv.Y + vSpan }, DrawColor);
        }
    }

    /// <summary>Nine parts: corners at their pixel size (shrunk together when the rect is smaller), edges and middle stretched.</summary>
    private void DrawSliced(UiDrawContext context, Rect screen, TextureHandle handle, int textureWidth, int textureHeight, float scale)
    {
        var sprite = _sprite!;
        var r = sprite.Rect;
        var border = sprite.Border;
        // Screen pixels per border pixel: at scale 2 and 100 pixels per unit, a 10 pixel border
        // covers 20.
        var toScreen = (scale > 0f ? scale : 1f) * 100f / sprite.PixelsPerUnit;
        var left = border.X * toScreen;
        var bottom = border.Y * toScreen;
        var right = border.Z * toScreen;
        var top = border.W * toScreen;
        if (left + right > screen.Width && left + right > 0f)
        {
            // Opposite borders shrink by one factor so they meet without overlapping: 30 and 10 in
            // a width of 20 become 15 and 5. Texture coordinates keep the full border, so corners
            // are squeezed, not cropped.
            var shrink = screen.Width / (left + right);
            left *= shrink;
            right *= shrink;
        }

        if (bottom + top > screen.Height && bottom + top > 0f)
        {
            var shrink = screen.Height / (bottom + top);
            bottom *= shrink;
            top *= shrink;
        }

        ReadOnlySpan<float> xs = [screen.XMin, screen.XMin + left, screen.XMax - right, screen.XMax];
        ReadOnlySpan<float> ys = [screen.YMin, screen.YMin + bottom, screen.YMax - top, screen.YMax];
        ReadOnlySpan<float> us = [r.X / textureWidth, (r.X + border.X) / textureWidth, (r.X + r.Width - border.Z) / textureWidth, (r.X + r.Width) / textureWidth];

        // Texture rows count from the top; screen rows from the bottom.
        ReadOnlySpan<float> vs = [(r.Y + r.Height) / textureHeight, (r.Y + r.Height - border.Y) / textureHeight, (r.Y + border.W) / textureHeight, r.Y / textureHeight];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !FillCenter)
                {
                    continue;
                }

                var cell = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                // The higher index in vs is the cell's upper edge, so it goes in Y, the top
                // coordinate.
                context.DrawScreenRect(cell, handle, new Vector4(us[column], vs[row + 1], us[column + 1], vs[row]), DrawColor);
            }
        }
    }

    private void DrawPreservingAspect(UiDrawContext context, RectTransform rect, TextureHandle handle, Vector4 uv, float aspect)
    {
        var screen = rect.GetScreenRect();
        var width = screen.Width;
        var height = screen.Height;
        // Compares shapes to find the limiting side: a square sprite in a 200 by 100 rect becomes
        // 100 by 100, with 50 pixels free on each side.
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
