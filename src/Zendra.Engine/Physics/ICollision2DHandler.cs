namespace Zendra.Engine.Physics;

/// <summary>Components that hear about solid 2D contacts of their object, on the fixed step.</summary>
public interface ICollision2DHandler
{
    void OnCollisionEnter2D(Collision2D collision);

    void OnCollisionStay2D(Collision2D collision);

    void OnCollisionExit2D(Collision2D collision);
}
