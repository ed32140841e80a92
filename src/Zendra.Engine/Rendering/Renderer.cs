using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Something drawn in the world through the cameras. Renderers draw in order of
/// <see cref="SortingOrder"/>, and in hierarchy order where that is equal.
/// </summary>
public abstract class Renderer : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>Submits this renderer's draws as seen by the context's camera.</summary>
    public abstract void Render(WorldDrawContext context);

    /// <summary>The world-space box around what this renderer draws; false when it draws nothing.</summary>
    public abstract bool TryGetWorldBounds(out Vector3 min, out Vector3 max);

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        if (copy is Renderer target)
        {
            target.SortingOrder = SortingOrder;
        }
    }
}
