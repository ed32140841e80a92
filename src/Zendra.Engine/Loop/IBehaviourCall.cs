using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

/// <summary>One per-frame callback; struct implementations let the frame walk compile to a direct loop.</summary>
internal interface IBehaviourCall
{
    void Invoke(Behaviour behaviour);
}
