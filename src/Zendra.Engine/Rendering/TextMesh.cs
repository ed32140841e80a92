/*
 * Draws text unrotated on the screen, sized by its world height at its depth. Render projects the
 * position, turns the line height into pixels, measures the text at that size and shifts the box
 * by the anchor's fractions. TryGetWorldBounds has no camera or font to measure with, so it
 * estimates the width from the text's length.
 */
using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Text placed in the world: a line is <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10
/// world units tall (times the object's scale), anchored at the object's position.
/// </summary>
[ComponentType("TextMesh")]
public sealed partial class TextMesh : Renderer
{
    [Persist("text")]
    public string Text { get; set; } = string.Empty;

    /// <summary>
    /// Zero or less counts as 13 in LineHeight.
    /// </summary>
    [Persist("fontSize")]
    public int FontSize { get; set; } = 13;

    [Persist("characterSize")]
    public float CharacterSize { get; set; } = 1f;

    [Persist("anchor")]
    public TextAlignment Anchor { get; set; } = TextAlignment.UpperLeft;

    [Persist("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>A font asset name or file path; empty for the default font.</summary>
    [Persist("font")]
    public string? FontName { get; set; }

    /// <summary>Height of one line in world units, before the object's scale.</summary>
    public float LineHeight => CharacterSize * (FontSize > 0 ? FontSize : 13) / 10f;

    public override void Render(WorldDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Text.Length == 0)
        {
            return;
        }

        var position = Transform.Position;
        var screen = context.Camera.WorldToScreenPoint(position);
        if (!context.Camera.Orthographic && screen.Z <= 0f)
        {
            return;
        }

        // At 40 pixels per unit, a height of 1.3 units gives 52 pixels. Abs keeps a mirrored scale
        // from making the size negative.
        var size = LineHeight * MathF.Abs(Transform.LossyScale.Y) * context.Camera.PixelsPerUnitAt(screen.Z);
        // The negated test also rejects NaN.
        if (!(size > 0.5f))
        {
            return;
        }

        var font = context.Fonts.Resolve(FontName);
        var measured = context.Renderer.MeasureText(Text, font, size);
        var (column, row) = Anchor.Fractions();
        var anchor = context.ToRendererPoint(position);
        // A 100 × 20 box with both fractions 0.5 starts 50 pixels left of the anchor and 10 above
        // it.
        var rect = new System.Drawing.RectangleF(anchor.X - (measured.X * column), anchor.Y - (measured.Y * row), measured.X, measured.Y);
        context.Renderer.DrawText(new TextDraw(Text, font, size, context.Shade(SharedMaterial, position, Color), rect, Anchor, DrawOrder.World));
    }

    public override bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var height = LineHeight * MathF.Abs(Transform.LossyScale.Y);
        // Half a line height per character: 4 characters at height 1.3 make 2.6.
        var width = height * 0.5f * Text.Length;
        var (column, row) = Anchor.Fractions();
        var position = Transform.Position;
        // World y points up but row counts down from the top, hence 1 - row: at row 0 the box
        // hangs below the position.
        min = new Vector3(position.X - (width * column), position.Y - (height * (1f - row)), position.Z);
        max = min + new Vector3(width, height, 0f);
        return Text.Length > 0;
    }

}
