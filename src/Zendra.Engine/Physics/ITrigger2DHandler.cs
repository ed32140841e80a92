namespace Zendra.Engine.Physics;

/// <summary>Components that hear about 2D trigger overlaps of their object, on the fixed step.</summary>
public interface ITrigger2DHandler
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerStay2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
