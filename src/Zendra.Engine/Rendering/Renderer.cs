using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Something drawn in the world through the cameras. Renderers draw in order of
/// <see cref="SortingOrder"/>, and in hierarchy order where that is equal.
/// </summary>
[ComponentType("Renderer")]
public abstract partial class Renderer : Behaviour
{
    private Material? _ownMaterial;

    [Persist("sortingOrder")]
    public int SortingOrder { get; set; }

    /// <summary>The material this renderer draws with, possibly shared with others.</summary>
    [Persist("material")]
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of its material, made (and used from then on) at first use.</summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial is null || !ReferenceEquals(_ownMaterial, SharedMaterial))
            {
                _ownMaterial = SharedMaterial is null ? new Material(new Shader("Default")) : new Material(SharedMaterial);
                SharedMaterial = _ownMaterial;
            }

            return _ownMaterial;
        }

        set
        {
            _ownMaterial = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Submits this renderer's draws as seen by the context's camera.</summary>
    public abstract void Render(WorldDrawContext context);

    /// <summary>The world-space box around what this renderer draws; false when it draws nothing.</summary>
    public abstract bool TryGetWorldBounds(out Vector3 min, out Vector3 max);

}
