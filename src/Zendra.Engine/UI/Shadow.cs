using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>Draws a copy of the object's image or text behind it, moved by <see cref="EffectDistance"/> (canvas units, y up).</summary>
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>Where the copies go, in screen pixels for a canvas scale; returns how many.</summary>
    public virtual int GetOffsets(Span<Vector2> offsets, float scale)
    {
        offsets[0] = EffectDistance * scale;
        return 1;
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        if (copy is Shadow target)
        {
            target.EffectColor = EffectColor;
            target.EffectDistance = EffectDistance;
        }
    }
}
