namespace Zendra.Engine.Physics;

/// <summary>Components that hear about 3D trigger overlaps of their object, on the fixed step.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
