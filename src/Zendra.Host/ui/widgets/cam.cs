using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Host.UI.Widgets;

/// <summary>A follow camera for a 3D scene: it keeps its start offset from the object tagged "Player", easing towards it and turning to look at it.</summary>
[ComponentType("cam")]
#pragma warning disable CS8981, IDE1006 // the scenes know the class by this name
public class cam : Behaviour
#pragma warning restore CS8981, IDE1006
{
#pragma warning disable CA1051 // the scenes know these as fields
    public Vector3 offset = new(0, 5, 4);

    public Transform? target;

    public Vector3 pos;

    public float speed = 2;
#pragma warning restore CA1051

    protected override void Start()
    {
        target = World.FindWithTag("Player")?.Transform;
        if (target is not null)
        {
            offset = Transform.Position - target.Position;
        }
    }

    protected override void Update()
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        var factor = Math.Clamp(speed * (float)World.Time.DeltaTime, 0f, 1f);
        pos = target.Position + offset;
        Transform.Position = Vector3.Lerp(Transform.Position, pos, factor);
        var look = Orientation.LookRotation(target.Position - Transform.Position, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, factor);
    }
}
