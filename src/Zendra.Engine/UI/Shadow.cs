using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>Draws a copy of the object's image or text behind it, moved by <see cref="EffectDistance"/> (canvas units, y up).</summary>
[ComponentType("Shadow")]
public partial class Shadow : Behaviour
{
    [Persist("effectColor")]
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    [Persist("effectDistance")]
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>Where the copies go, in screen pixels for a canvas scale; returns how many.</summary>
    public virtual int GetOffsets(Span<Vector2> offsets, float scale)
    {
        offsets[0] = EffectDistance * scale;
        return 1;
    }

}
