/*
 * Draws a line as separate flat quads, one between each pair of neighbouring points, built afresh
 * from the point array on each Render call. Render takes the points to world space, blends width
 * and colour per segment and passes each to DrawSegment, which lays the strip out in renderer
 * pixels so that it stays flat to the screen. TryGetWorldBounds uses the same conversion to world
 * space. Loading goes through SetPositions, so it replaces the whole array.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// A polyline of flat strips through <see cref="GetPosition"/> points, its width and colour
/// blending from start to end. Each segment is drawn as one screen-space strip of its mean
/// width and colour, tinted by the material's colour and textured by its main texture.
/// </summary>
[ComponentType("LineRenderer")]
public sealed partial class LineRenderer : Renderer
{
    [Cloned]
    private Vector3[] _positions = [];

    [Persist("startWidth")]
    public float StartWidth { get; set; } = 1f;

    [Persist("endWidth")]
    public float EndWidth { get; set; } = 1f;

    [Persist("startColor")]
    public Color StartColor { get; set; } = Color.White;

    [Persist("endColor")]
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Points are world positions (true) or local to this object.</summary>
    [Persist("useWorldSpace")]
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => _positions.Length;
        // Growing keeps the present points and adds new ones at (0, 0, 0); shrinking drops points
        // from the end, and a negative count empties the line.
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>
    /// Copies the span, so the caller may reuse its buffer; the point count becomes the span's
    /// length.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions) => _positions = positions.ToArray();

    public override void Render(WorldDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_positions.Length < 2)
        {
            return;
        }

        var texture = SharedMaterial?.MainTexture is { IsDestroyed: false } main ? context.Textures.GetHandle(main) : TextureHandle.None;
        var tint = SharedMaterial?.Color ?? Color.White;
        var segments = _positions.Length - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = ToWorld(_positions[i]);
            var b = ToWorld(_positions[i + 1]);
            // Samples at the segment's middle: with three points t is 0.25 and 0.75, so a width
            // going from 1 to 0 draws strips of 0.75 and 0.25.
            var t = (i + 0.5f) / segments;
            var width = StartWidth + ((EndWidth - StartWidth) * t);
            var color = context.Shade(SharedMaterial, (a + b) / 2, Lerp(StartColor, EndColor, t) * tint);
            DrawSegment(context, a, b, width, color, texture);
        }
    }

    public override bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Transform.Position;
        if (_positions.Length == 0)
        {
            return false;
        }

        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        // The strip's sideways direction depends on the camera, which is not known here, so each
        // axis is padded by half the larger width.
        var half = MathF.Max(StartWidth, EndWidth) * 0.5f;
        foreach (var position in _positions)
        {
            var world = ToWorld(position);
            min = Vector3.Min(min, world - new Vector3(half));
            max = Vector3.Max(max, world + new Vector3(half));
        }

        return true;
    }

    private Vector3 ToWorld(Vector3 point) => UseWorldSpace ? point : Transform.TransformPoint(point);

    private static void DrawSegment(WorldDrawContext context, Vector3 a, Vector3 b, float width, Color color, TextureHandle texture)
    {
        var start = context.ToRendererPoint(a);
        var end = context.ToRendererPoint(b);
        var along = end - start;
        // Equal points, or a segment seen end-on, have almost no length on screen and give no
        // usable normal to normalize, so nothing is drawn.
        if (along.LengthSquared() < 1e-8f)
        {
            return;
        }

        // Width is in world units and is scaled at the depth of the segment's middle, so one strip
        // does not taper under a perspective camera.
        var distance = context.Camera.WorldToScreenPoint((a + b) * 0.5f).Z;
        var pixels = width * context.Camera.PixelsPerUnitAt(distance);
        var normal = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (pixels * 0.5f);
        var topLeft = start - normal;
        var down = normal * 2f;
        // Maps the unit square onto the strip, x along it and y across. For along (10, 0) and 4
        // pixels, normal is (0, 2), so topLeft lies 2 pixels above start and down is (0, 4).
        var transform = new Matrix3x2(along.X, along.Y, down.X, down.Y, topLeft.X, topLeft.Y);
        context.Renderer.DrawQuad(new QuadDraw(texture, transform, QuadDraw.FullUv, color, DrawOrder.World));
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        a.R + ((b.R - a.R) * t),
        a.G + ((b.G - a.G) * t),
        a.B + ((b.B - a.B) * t),
        a.A + ((b.A - a.A) * t));

    // A list of [x, y, z] points, or as written back: { "0": [x, y, z], "1": ... }.
    [Persist("positions", Write = nameof(WritePositions))]
    private void ReadPositions(PropertyReader reader)
    {
        var numbers = reader.GetRaw("positions");
        if (numbers is { ValueKind: JsonValueKind.Array } list)
        {
            var points = new List<Vector3>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3)
                {
                    throw reader.Fail("positions", "expected an array of [x, y, z] points");
                }

                var xyz = item.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw reader.Fail("positions", "expected numbers")).ToArray();
                points.Add(new Vector3(xyz[0], xyz[1], xyz[2]));
            }

            // Reached only once the whole list has parsed, so a malformed point throws and leaves
            // the former points in place.
            SetPositions([.. points]);
        }
        else if (numbers is { ValueKind: JsonValueKind.Object } && reader.GetObject("positions") is { } indexed)
        {
            // Keys sort as numbers, so "10" comes after "2", and keys that are not integers go
            // last. Only the order counts: gaps between keys close up.
            var names = indexed.Names.OrderBy(n => int.TryParse(n, out var i) ? i : int.MaxValue).ToArray();
            SetPositions([.. names.Select(n => indexed.GetVector3(n))]);
        }
    }

    private void WritePositions(PropertyWriter writer)
    {
        var points = writer.WriteObject("positions");
        for (var i = 0; i < PositionCount; i++)
        {
            points.Write(i.ToString(CultureInfo.InvariantCulture), GetPosition(i));
        }
    }
}
