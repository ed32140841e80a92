namespace Zendra.Engine.Physics;

/// <summary>Components that hear about solid 3D overlaps of their object, on the fixed step.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}
