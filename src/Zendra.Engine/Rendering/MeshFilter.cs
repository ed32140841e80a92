using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
[ComponentType("MeshFilter")]
public sealed partial class MeshFilter : Component
{
    private Mesh? _own;

    /// <summary>The mesh, possibly shared with other filters.</summary>
    [Persist("mesh")]
    public Mesh? SharedMesh { get; set; }

    /// <summary>This filter's own copy of its mesh, made (and used from then on) at first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null)
            {
                return null;
            }

            if (!ReferenceEquals(_own, SharedMesh))
            {
                _own = SharedMesh.Clone();
                SharedMesh = _own;
            }

            return _own;
        }

        set
        {
            _own = value;
            SharedMesh = value;
        }
    }

}
