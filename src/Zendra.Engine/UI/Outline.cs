using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>A shadow in four directions: an outline around the object's image or text.</summary>
[ComponentType("Outline")]
public sealed class Outline : Shadow
{
    public override int GetOffsets(Span<Vector2> offsets, float scale)
    {
        var d = EffectDistance * scale;
        offsets[0] = new Vector2(d.X, d.Y);
        offsets[1] = new Vector2(d.X, -d.Y);
        offsets[2] = new Vector2(-d.X, d.Y);
        offsets[3] = new Vector2(-d.X, -d.Y);
        return 4;
    }

}
