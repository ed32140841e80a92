namespace Zendra.Engine.Physics;

/// <summary>A 2D rigid-body library the engine simulates with; each world gets one space from it.</summary>
public interface IPhysicsBackend2D
{
    /// <summary>A new, empty space. Throws with one clear line when the library is missing.</summary>
    IPhysicsSpace2D CreateSpace();
}
