/*
 * Turns a sprite into one textured quad for the camera being drawn and gives the world box around
 * it. Render and TryGetWorldBounds both start from LocalCorners, so the drawn shape and its bounds
 * agree. Render adds texture coordinates from the sprite's rect and a tint shaded by the context.
 * Without a sprite there is neither a quad nor bounds.
 */
using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its transform: the sprite's pixel size over its pixels per
/// unit, placed around its pivot, tinted, optionally mirrored.
/// </summary>
[ComponentType("SpriteRenderer")]
public sealed partial class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    /// <summary>
    /// Limits the missing-texture warning to one per assignment of Sprite, since Render runs again
    /// for each camera and frame.
    /// </summary>
    private bool _reportedMissing;

    [Persist("sprite", Order = -1, CopyField = nameof(_sprite))]
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _reportedMissing = false;
        }
    }

    [Persist("color", Order = -1)]
    public Color Color { get; set; } = Color.White;

    [Persist("flipX", Order = -1)]
    public bool FlipX { get; set; }

    [Persist("flipY", Order = -1)]
    public bool FlipY { get; set; }

    public override void Render(WorldDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_sprite is null)
        {
            return;
        }

        var texture = _sprite.Texture;
        if (texture.IsDestroyed)
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                Log.Warning($"sprite renderer '{Transform.GetPath()}': the texture of sprite '{_sprite.Name}' is missing; not drawn");
            }

            return;
        }

        var (topLeft, topRight, bottomLeft, _) = LocalCorners(_sprite);
        var matrix = Transform.LocalToWorldMatrix;
        var r = _sprite.Rect;
        // Pixels to 0..1: a rect at X 32, 16 wide, in a 64-pixel texture gives u0 0.5 and u1 0.75.
        // v0 belongs to the quad's top edge.
        var u0 = r.X / texture.Width;
        var u1 = (r.X + r.Width) / texture.Width;
        var v0 = r.Y / texture.Height;
        var v1 = (r.Y + r.Height) / texture.Height;
        // Flipping swaps texture coordinates only, so the corners and bounds stay put even when
        // the pivot is off centre.
        if (FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        var color = context.Shade(SharedMaterial, Transform.Position, Color);
        context.DrawLocalQuad(matrix, topLeft, topRight, bottomLeft, context.Textures.GetHandle(texture), new Vector4(u0, v0, u1, v1), color);
    }

    public override bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Transform.Position;
        if (_sprite is null)
        {
            return false;
        }

        var (a, b, c, d) = LocalCorners(_sprite);
        var matrix = Transform.LocalToWorldMatrix;
        // Inverted limits, so the first corner replaces both. All four corners are needed because
        // rotation can make any of them the extreme.
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            var world = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return true;
    }

    /// <summary>Corners in local units: top left, top right, bottom left, bottom right. The pivot is measured from the bottom left.</summary>
    private static (Vector3, Vector3, Vector3, Vector3) LocalCorners(Sprite sprite)
    {
        var size = sprite.Size;
        // With size 2 × 1 and pivot (0.5, 0), left is -1, right 1, bottom 0 and top 1.
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        var right = left + size.X;
        var top = bottom + size.Y;
        return (new Vector3(left, top, 0f), new Vector3(right, top, 0f), new Vector3(left, bottom, 0f), new Vector3(right, bottom, 0f));
    }
}
